namespace Ludo.Rules;

/// <summary>
/// Where the rules' log lines go. The rules know no logger; the game or the service plugs
/// theirs in here. Writes nothing until set.
/// </summary>
public static class RulesLog
{
    public static Action<string>? Log { get; set; }

    internal static bool Enabled => Log is not null;

    internal static void Write(string line) => Log?.Invoke(line);
}
