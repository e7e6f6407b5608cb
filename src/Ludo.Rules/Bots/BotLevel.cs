namespace Ludo.Rules.Bots;

/// <summary>How well a computer opponent plays.</summary>
public enum BotLevel
{
    /// <summary>A legal pawn at random.</summary>
    Easy,
    /// <summary>One move ahead, on a hand-made judgement of the board.</summary>
    Normal,
    /// <summary>A search over the coming rolls on a judgement tuned by self-play.</summary>
    Hard,
}

public static class BotLevels
{
    public static readonly BotLevel[] All = [BotLevel.Easy, BotLevel.Normal, BotLevel.Hard];

    /// <summary>The level players get unless they choose another.</summary>
    public const BotLevel Default = BotLevel.Normal;

    /// <summary>"easy", "normal" or "hard", in any case.</summary>
    public static bool TryParse(string? text, out BotLevel level)
    {
        level = Default;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": level = BotLevel.Easy; return true;
            case "normal": level = BotLevel.Normal; return true;
            case "hard": level = BotLevel.Hard; return true;
            default: return false;
        }
    }

    /// <summary>The level's name as players read it.</summary>
    public static string Name(this BotLevel level) => level switch
    {
        BotLevel.Easy => "Easy",
        BotLevel.Hard => "Hard",
        _ => "Normal",
    };

    /// <summary>A bot of <paramref name="level"/>; Easy draws from <paramref name="random"/>.</summary>
    public static IBot Create(BotLevel level, Random? random = null) => level switch
    {
        BotLevel.Easy => new EasyBot(random ?? Random.Shared),
        BotLevel.Hard => new HardBot(),
        _ => new NormalBot(),
    };
}
