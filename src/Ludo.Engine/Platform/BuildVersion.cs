using System.Reflection;

namespace Ludo.Engine;

/// <summary>The version a program was built as, and the commit it was built from (when the build knew it).</summary>
public static class BuildVersion
{
    /// <summary>"1.0.0" of the assembly's informational version "1.0.0+&lt;commit&gt;".</summary>
    public static string Number(Assembly assembly) => Split(Informational(assembly)).Number;

    /// <summary>The commit's first 12 hex digits, or "" for a build outside a git checkout.</summary>
    public static string Commit(Assembly assembly) => Split(Informational(assembly)).Commit;

    /// <summary>"NAME 1.0.0 (commit 0123456789ab)", or without the commit when it is not known.</summary>
    public static string Describe(string name, Assembly assembly)
    {
        var (number, commit) = Split(Informational(assembly));
        return commit.Length == 0 ? $"{name} {number}" : $"{name} {number} (commit {commit})";
    }

    private static string Informational(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    internal static (string Number, string Commit) Split(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, "");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 12 ? commit[..12] : commit);
    }
}
