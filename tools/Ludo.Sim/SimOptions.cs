/*
 * Turns the command-line arguments into an immutable set of simulator options, or into one error
 * message for the caller to print with the usage text. Parsing starts from defaults, lets later
 * arguments overwrite earlier ones, and checks the numeric limits once at the end.
 */
using System.Globalization;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Sim;

/// <summary>Command line of the simulator.</summary>
public sealed record SimOptions(int Games, int Seed, GameType Type, bool Quick, string? TracePath, double Step)
{
    public const string Usage =
        "usage: Ludo.Sim --games N --seed S --type solo|duel|team [--quick] [--trace FILE] [--dt SECONDS]";

    /// <summary>
    /// Returns null exactly when error is set. Bad input is signalled inside the loop by
    /// exceptions, which are caught here and turned into the message.
    /// </summary>
    public static SimOptions? Parse(string[] args, out string? error)
    {
        int games = 100, seed = 1;
        var type = GameType.Duel;
        var quick = false;
        string? trace = null;
        var dt = 0.25;
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the shared index, so the loop's own increment then skips the value: for
            // "--games 50" at 0, i becomes 1 here and 2 for the next option. With no value left, i
            // stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--games": games = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--type":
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
                    case "--dt": dt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
            catch (OverflowException)
            {
                error = $"{args[i]}: number out of range";
                return null;
            }
        }
        // Zero games is accepted and plays nothing. The step is checked only when the game count
        // passes, so one error is reported at a time.
        if (games < 0) error = "--games must be 0 or more";
        else if (dt is <= 0 or > 1) error = "--dt must be above 0 and at most 1 second";
        return error == null ? new SimOptions(games, seed, type, quick, trace, dt) : null;
    }
}
