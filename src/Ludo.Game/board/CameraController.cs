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

    protected override void Awake() => target ??= GetComponent<Camera>();

    protected override void OnEnable() => Apply();

    // The window can be resized at any time, and the settings changed after enabling: follow both.
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (target == null) return;
        var w = target.PixelWidth;
        var h = target.PixelHeight;
        if (w <= 0 || h <= 0) return;
        var size = (minWidth + sidePadding) * 0.5f * h / w;
        target.OrthographicSize = Math.Max(size, minHeight * 0.5f);
    }
}
