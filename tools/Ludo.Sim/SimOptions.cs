/*
 * Turns the command line into one immutable set of options, or into an error text. Parse walks the
 * arguments once, gathering values in locals that start at the defaults, and checks ranges and
 * combinations only after the walk, because options may come in any order. Faults inside the walk
 * are thrown as exceptions and caught there, so the caller sees only null and a message.
 */
using System.Globalization;
using Ludo.Rules.Bots;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Sim;

/// <summary>Command line of the simulator.</summary>
public sealed record SimOptions(int Games, int Seed, GameType Type, bool Quick, string? TracePath, double Step)
{
    /// <summary>
    /// Printed after the error message when Parse returns null; the defaults it quotes are applied
    /// elsewhere, so both places must change together.
    /// </summary>
    public const string Usage = """
        usage: Ludo.Sim --games N --seed S --type solo|duel|team [--quick] [--trace FILE] [--dt SECONDS] [--bots L,L...]
               Ludo.Sim --tournament [--matches N] [--seed S] [--threads N] [--only TEXT]
               Ludo.Sim --tune [--matches N] [--seed S] [--threads N]
               Ludo.Sim --serve-bot easy|normal|hard
               Ludo.Sim --check FILE [--type solo|duel|team] [--quick]
          --bots        the level of each player in seat order (easy, normal, hard), as many as the type has players
          --tournament  every pairing of levels in duels and four-player Solo; N matches each (default 20000)
          --only        play only the pairings whose name holds TEXT (e.g. "Hard v Normal")
          --tune        tune the Hard judgement's weights by self-play; N matches per trial (default 20000)
          --serve-bot   answer the bot protocol on standard input and output, one JSON object a line
          --check       play a trace or an exported match again through the rules and say whether every line agrees
                        (the type and quick mode are the file's first line's, else the command line's)
        """;

    /// <summary>Each player's level in seat order, or null: seat 0 then plays as a person would, the others as the menu's choice.</summary>
    public IReadOnlyList<BotLevel>? Bots { get; init; }

    /// <summary>
    /// Looked at only when neither CheckPath nor ServeBot is set, and ahead of Tune.
    /// </summary>
    public bool Tournament { get; init; }

    public bool Tune { get; init; }

    /// <summary>Matches per pairing (tournament) or per trial (tuning).</summary>
    public int? Matches { get; init; }

    /// <summary>
    /// Parse sets this from its own local with the same default, so this initializer matters only
    /// to code that builds the record directly.
    /// </summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>Only the tournament's pairings whose name holds this.</summary>
    public string? Only { get; init; }

    /// <summary>The trace or exported match to check, or null.</summary>
    public string? CheckPath { get; init; }

    /// <summary>The level answering the bot protocol, or null.</summary>
    public BotLevel? ServeBot { get; init; }

    /// <summary>
    /// Returns either options with a null error or null with the error set. No arguments at all
    /// give 100 duels with seed 1; when an option is repeated, the last value wins.
    /// </summary>
    public static SimOptions? Parse(string[] args, out string? error)
    {
        int games = 100, seed = 1;
        var type = GameType.Duel;
        var quick = false;
        string? trace = null;
        var dt = 0.25;
        IReadOnlyList<BotLevel>? bots = null;
        bool tournament = false, tune = false;
        int? matches = null;
        var threads = Environment.ProcessorCount;
        BotLevel? serve = null;
        string? only = null;
        string? check = null;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option. When the value
            // is missing, i stays put and the message names the option. Whatever follows is taken
            // as the value, so "--trace --quick" writes to a file called --quick.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--games": games = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--type":
                        // Lower-cased first, so Solo and SOLO are accepted too.
                        type = Next().ToLowerInvariant() switch
                        {
                            "solo" => GameType.Solo,
                            "duel" => GameType.Duel,
                            "team" => GameType.Team,
                            var t => throw new FormatException($"unknown type '{t}'"),
                        };
                        break;
                    case "--quick": quick = true; break;
                    case "--trace": trace = Next(); break;
                    case "--check": check = Next(); break;
                    case "--dt": dt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--bots": bots = ParseLevels(Next()); break;
                    case "--tournament": tournament = true; break;
                    case "--tune": tune = true; break;
                    case "--only": only = Next(); break;
                    case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--serve-bot":
                        var name = Next();
                        serve = BotLevels.TryParse(name, out var level) ? level : throw new FormatException($"unknown level '{name}': easy, normal or hard");
                        break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
            catch (FormatException ex)
            {
                // Takes both the messages thrown above and those of the number parsers, such as
                // for "--games abc".
                error = ex.Message;
                return null;
            }
            catch (OverflowException)
            {
                // By now Next has moved i, so args[i] is the value: "--games 99999999999" reports
                // "99999999999: number out of range".
                error = $"{args[i]}: number out of range";
                return null;
            }
        }
        // The first failing check is the one reported. Zero games is allowed, and a null matches
        // passes because the pattern matches only a number. The count of bots is compared here
        // since --type may come after --bots: two levels for a duel, four otherwise.
        if (games < 0) error = "--games must be 0 or more";
        else if (dt is <= 0 or > 1) error = "--dt must be above 0 and at most 1 second";
        else if (matches is <= 0) error = "--matches must be above 0";
        else if (threads <= 0) error = "--threads must be above 0";
        else if (bots != null && bots.Count != (type == GameType.Duel ? 2 : 4))
            error = $"--bots needs {(type == GameType.Duel ? 2 : 4)} levels for a {type.ToString().ToLowerInvariant()} match, one per player in seat order";
        return error == null
            ? new SimOptions(games, seed, type, quick, trace, dt) { Bots = bots, Tournament = tournament, Tune = tune, Matches = matches, Threads = threads, ServeBot = serve, Only = only, CheckPath = check }
            : null;
    }

    /// <summary>
    /// Keeps the order of the text, so "hard,easy" gives the first player hard and the second easy.
    /// The number of levels is not checked here, as the match type may not be known yet.
    /// </summary>
    private static BotLevel[] ParseLevels(string text)
    {
        var parts = text.Split(',');
        var levels = new BotLevel[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!BotLevels.TryParse(parts[i], out levels[i])) throw new FormatException($"unknown level '{parts[i]}' in --bots: easy, normal or hard");
        return levels;
    }
}
