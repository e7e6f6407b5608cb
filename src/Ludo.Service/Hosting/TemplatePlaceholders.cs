using Microsoft.Extensions.Configuration;

namespace Ludo.Service.Hosting;

/// <summary>
/// The installed settings template marks every secret it cannot know with <see cref="Marker"/>: a service
/// started from the template as it stands would sign proofs with a key anyone can read in the package.
/// </summary>
public static class TemplatePlaceholders
{
    public const string Marker = "CHANGE-ME";

    /// <summary>Refuses, naming every setting (never its value) that still holds the marker.</summary>
    public static void Check(IConfiguration configuration)
    {
        var left = configuration.GetSection(ServiceSettings.Section).AsEnumerable()
            .Where(kv => kv.Value != null && kv.Value.Contains(Marker, StringComparison.OrdinalIgnoreCase))
            .Select(kv => kv.Key)
            .Order(StringComparer.Ordinal)
            .ToList();
        if (left.Count == 0) return;
        throw new InvalidOperationException(
            $"{string.Join(", ", left)} still {(left.Count == 1 ? "holds" : "hold")} the settings template's placeholder ({Marker}): " +
            "set a value of your own in /etc/vornek-ludo/service.env (or the environment) first.");
    }
}
