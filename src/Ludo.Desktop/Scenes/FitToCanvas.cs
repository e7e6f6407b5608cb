using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Shrinks a card that is taller or wider than its canvas (a landscape canvas is 1080 units high) so that
/// all of it shows, with a margin; it keeps its own size wherever it fits.
/// </summary>
internal sealed class FitToCanvas : Component
{
    public float Margin = 40f;

    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return;
        var size = rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        var room = canvas.Size - new Vector2(2 * Margin, 2 * Margin);
        var k = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        var scale = new Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        // Shrunk, the card stands in the middle: its own offset would push it off the canvas.
        _home ??= rect.AnchoredPosition;
        var at = k < 1f ? Vector2.Zero : _home.Value;
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }

    private Vector2? _home;
}
