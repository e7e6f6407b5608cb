using Ludo.Engine;
using Ludo.Rules.Bots;

namespace Ludo.Game;

/// <summary>
/// The level of the computer opponents the player chose on the pot menu, kept in the preferences; Normal until a
/// choice is made. An unknown stored text (an edited file, a newer version's level) reads as Normal.
/// </summary>
public static class BotChoice
{
    public const string Pref_BotLevel = "Pref_BotLevel";

    public static event Action<BotLevel>? Changed;

    public static BotLevel Level
    {
        get => BotLevels.TryParse(PlayerPrefs.GetString(Pref_BotLevel), out var level) ? level : BotLevels.Default;
        set
        {
            if (value == Level && PlayerPrefs.HasKey(Pref_BotLevel)) return;
            PlayerPrefs.SetString(Pref_BotLevel, value.Name());
            PlayerPrefs.Save();
            Changed?.Invoke(value);
        }
    }

    /// <summary>What a computer seat's panel shows as its name.</summary>
    public static string SeatName(BotLevel level) => "Computer · " + level.Name();
}
