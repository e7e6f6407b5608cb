using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A line the service asked to show in the match (a refusal of a roll or a move), taking the status line's
/// place for a few seconds, so that the player learns why nothing happened.
/// </summary>
public static class MatchNotice
{
    public const float Seconds = 4f;

    private static string _text = "";
    private static float _until;

    public static void Show(string text)
    {
        _text = text;
        _until = Time.UnscaledNow + Seconds;
    }

    /// <summary>The line while it is showing, else "".</summary>
    public static string Current => _text.Length > 0 && Time.UnscaledNow < _until ? _text : "";

    public static void Clear() => _text = "";
}
