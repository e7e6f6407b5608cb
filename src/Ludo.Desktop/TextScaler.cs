using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>
/// The larger-text option: every text of the running scenes is drawn a size up, message boxes and hints
/// made later too, and back at its own size when the option is off. Each text's own size is remembered;
/// a size that game code sets meanwhile becomes that text's own size.
/// </summary>
internal sealed class TextScaler : Component
{
    private sealed class Sizes
    {
        public float Own;
        public float Applied;
    }

    private readonly ConditionalWeakTable<Text, Sizes> _sizes = new();
    private float _scale = 1f;
    private bool _settled = true;

    protected override void LateUpdate()
    {
        var scale = PlayerOptions.TextScale;
        if (scale != _scale)
        {
            _scale = scale;
            _settled = false;
        }
        // At the normal size nothing needs watching once every text is back at its own size.
        if (_settled && _scale == 1f) return;
        foreach (var text in Loop.FindObjectsOfType<Text>(includeInactive: true))
        {
            var sizes = _sizes.GetValue(text, t => new Sizes { Own = t.FontSize, Applied = t.FontSize });
            if (text.FontSize != sizes.Applied) sizes.Own = text.FontSize;
            sizes.Applied = sizes.Own * _scale;
            if (text.FontSize != sizes.Applied) text.FontSize = sizes.Applied;
        }
        _settled = true;
    }
}
