using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// What the player lets through the chat: chat on or off (a saved option: off, no line or emoji is shown or
/// sent), and the players this game hides (muted here, or blocked on the account: <see cref="PrivateTable.IsMuted"/>).
/// The game's own lines (the rematch handshake, a quit) are no one's chat and always pass.
/// </summary>
public static class ChatSafety
{
    public const string PrefChatOff = "Opt_ChatOff";

    /// <summary>Raised after the switch changed.</summary>
    public static event Action? Changed;

    public static bool ChatOn
    {
        get => PlayerPrefs.GetInt(PrefChatOff) != 1;
        set
        {
            PlayerPrefs.SetInt(PrefChatOff, value ? 0 : 1);
            PlayerPrefs.Save();
            Changed?.Invoke();
        }
    }

    /// <summary>The game's own lines, which travel over the chat but are not chat.</summary>
    public static bool IsGameLine(string? line) =>
        line != null && (line.StartsWith(UI_Manager.ControlPrefix, StringComparison.Ordinal) || line.StartsWith(RoomMessages.QuitLine, StringComparison.Ordinal));

    /// <summary>Whether a line from <paramref name="senderId"/> (empty when unknown) is shown.</summary>
    public static bool Shows(string? senderId, string? line)
    {
        if (IsGameLine(line)) return true;
        if (!ChatOn) return false;
        return string.IsNullOrEmpty(senderId) || !PrivateTable.inst.IsMuted(senderId);
    }

    /// <summary>Whether the player's own line goes out.</summary>
    public static bool MaySend(string? line) => IsGameLine(line) || ChatOn;
}
