using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The dice's roll clip: a short tumble (spin and bounce of the scale) played by name.
/// Unknown clip names are ignored.
/// </summary>
public sealed class DiceAnimation : Component
{
    public const string RollClip = "DiceRoller";

    public float duration = 0.45f;
    public float turns = 1.5f;

    private float _t = -1f;
    private Vector3 _baseScale = Vector3.One;

    public bool IsPlaying => _t >= 0f;

    public void Play(string clip)
    {
        if (clip != RollClip) return;
        if (!IsPlaying) _baseScale = Transform.LocalScale;
        _t = 0f;
    }

    protected override void Update()
    {
        if (_t < 0f) return;
        _t += Time.DeltaTime;
        var k = Math.Clamp(_t / duration, 0f, 1f);
        var spin = 360f * turns * (1f - (1f - k) * (1f - k));
        Transform.LocalEulerAngles = new Vector3(0, 0, spin % 360f);
        var bounce = 1f + 0.25f * MathF.Sin(k * MathF.PI);
        Transform.LocalScale = _baseScale * bounce;
        if (k >= 1f)
        {
            Transform.LocalEulerAngles = Vector3.Zero;
            Transform.LocalScale = _baseScale;
            _t = -1f;
        }
    }
}
