using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Keeps the board camera's visible width constant on every window shape: the orthographic size
/// (half the visible height) follows the window's height-to-width ratio.
/// </summary>
public sealed class CameraController : Component
{
    public Camera? target;
    public float minWidth = 5f;
    public float sidePadding = 0.5f;

    /// <summary>
    /// Visible height the camera never goes below (0: width only). On a window wider than the portrait
    /// layout the width rule alone would cut the board off at top and bottom; this keeps it whole.
    /// </summary>
    public float minHeight;

    private int _lastWidth = -1;
    private int _lastHeight = -1;

    protected override void Awake() => target ??= GetComponent<Camera>();

    protected override void OnEnable() => Apply();

    // The window can be resized at any time; follow it.
    protected override void LateUpdate()
    {
        if (target == null) return;
        if (target.PixelWidth != _lastWidth || target.PixelHeight != _lastHeight) Apply();
    }

    public void Apply()
    {
        if (target == null) return;
        _lastWidth = target.PixelWidth;
        _lastHeight = target.PixelHeight;
        if (_lastWidth <= 0 || _lastHeight <= 0) return;
        var size = (minWidth + sidePadding) * 0.5f * _lastHeight / _lastWidth;
        target.OrthographicSize = Math.Max(size, minHeight * 0.5f);
    }
}
