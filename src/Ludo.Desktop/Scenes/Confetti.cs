/*
 * Drops a fixed set of coloured panels from above the top edge of its own rectangle. Burst creates
 * the panels on first use, scatters them and sets the countdown; Update moves them each frame
 * until it runs out, then hides them for the next burst.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A burst of paper confetti falling over the won screen for a few seconds. Its layer covers the window;
/// the pieces catch no presses.
/// </summary>
internal sealed class Confetti : Component
{
    public const int Pieces = 90;
    public const float Seconds = 3.5f;

    private static readonly Color[] Colours =
    [
        MenuKit.Gold, MenuKit.Red, MenuKit.Green, MenuKit.Blue, MenuKit.Purple, MenuKit.Teal, MenuKit.Paper,
    ];

    private readonly Random _random = new();
    private Piece[] _pieces = [];
    /// <summary>
    /// Seconds left of the burst. Update does nothing once it is 0 or below.
    /// </summary>
    private float _left;

    private struct Piece
    {
        public Image Image;
        public Vector2 Velocity;
        public float Spin;
        public float Sway;
    }

    /// <summary>True while pieces are falling.</summary>
    public bool Falling => _left > 0;

    /// <summary>
    /// Calling this during a fall restarts it: the same pieces are scattered again and the full
    /// time is set. Without a RectTransform nothing happens.
    /// </summary>
    public void Burst()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        if (_pieces.Length == 0)
        {
            _pieces = new Piece[Pieces];
            for (var i = 0; i < Pieces; i++)
            {
                // Colours repeat in order, so with seven of them piece 7 has the colour of piece
                // 0.
                var img = SceneKit.Panel(SceneObject, "Piece" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 30), Colours[i % Colours.Length], 4);
                img.RaycastTarget = false;
                _pieces[i].Image = img;
            }
        }
        var size = new Vector2(rect.Rect.Width, rect.Rect.Height);
        for (var i = 0; i < _pieces.Length; i++)
        {
            // Piece is a struct, so the ref is needed for the new values to land in the array and
            // not in a copy.
            ref var p = ref _pieces[i];
            // Heights start between the top edge and 0.6 of the height above it, so pieces enter
            // one after another instead of in a row.
            p.Image.RectTransform.AnchoredPosition = new Vector2(Between(-size.X / 2, size.X / 2), size.Y / 2 + Between(0, size.Y * 0.6f));
            p.Image.RectTransform.SizeDelta = new Vector2(Between(12, 22), Between(20, 36));
            p.Velocity = new Vector2(Between(-60, 60), -Between(380, 720));
            p.Spin = Between(-360, 360);
            // A random starting phase keeps the pieces from swinging in step.
            p.Sway = Between(0, MathF.Tau);
            p.Image.SceneObject.SetActive(true);
        }
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        // Unscaled time keeps the confetti falling when the game's time scale is changed or zero.
        var dt = Time.UnscaledDeltaTime;
        _left -= dt;
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            var rt = p.Image.RectTransform;
            p.Sway += dt * 3f;
            // The phase grows by 3 radians a second and the sideways speed peaks at 80, so each
            // piece swings about 27 units (80 / 3) either side of its drift.
            rt.AnchoredPosition += new Vector2(p.Velocity.X + 80f * MathF.Sin(p.Sway), p.Velocity.Y) * dt;
            var e = rt.Transform.LocalEulerAngles;
            rt.Transform.LocalEulerAngles = e with { Z = (e.Z + p.Spin * dt) % 360f };
            // The countdown was lowered before the loop, so the frame that ends it hides every
            // piece in this same pass.
            if (_left <= 0) p.Image.SceneObject.SetActive(false);
        }
    }

    private float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);
}
