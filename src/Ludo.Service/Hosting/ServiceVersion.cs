using System.Reflection;

namespace Ludo.Service.Hosting;

/// <summary>The service's version and the commit it was built from, as the build stamped them ("1.0.0+&lt;commit&gt;").</summary>
public static class ServiceVersion
{
    public static string Informational =>
        typeof(ServiceVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>"Vornek Ludo service 1.0.0 (commit 0123456789ab)"; without the commit for a build outside git.</summary>
    public static string Describe()
    {
        var text = Informational;
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return "Vornek Ludo service " + text;
        var commit = text[(plus + 1)..];
        return $"Vornek Ludo service {text[..plus]} (commit {(commit.Length > 12 ? commit[..12] : commit)})";
    }
}
