using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Sizes its rectangle to the whole window, centred on its canvas. The canvas keeps the reference shape
/// inside the window, so a layer stretched over the canvas leaves bands uncovered in a window of another
/// shape; dimming layers under dialogs use this instead, so that nothing around them stays lit.
/// </summary>
public sealed class WindowCover : Component
{
    private RectTransform? _rect;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        _rect ??= GetComponent<RectTransform>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (_rect == null || canvas == null || canvas.ScaleFactor <= 0) return;
        // The canvas's centre is the window's; the parent is assumed to stand there unscaled (as a stretched root does).
        var size = new Vector2(Screen.Width, Screen.Height) / canvas.ScaleFactor;
        var centre = new Vector2(0.5f, 0.5f);
        if (_rect.AnchorMin != centre || _rect.AnchorMax != centre) _rect.SetAnchors(centre, centre);
        if (_rect.SizeDelta != size) _rect.SizeDelta = size;
        if (_rect.AnchoredPosition != Vector2.Zero) _rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Makes <paramref name="obj"/> cover the window.</summary>
    public static WindowCover Add(SceneObject obj) => obj.GetComponent<WindowCover>() ?? (WindowCover)obj.AddComponent(new WindowCover());
}
