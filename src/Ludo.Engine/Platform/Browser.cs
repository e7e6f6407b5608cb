namespace Ludo.Engine;

/// <summary>
/// Opens web pages (store page, privacy policy, house advertisements) in the system browser. Only plain
/// absolute http and https addresses pass: the addresses come from settings and from the service, and
/// anything else (script, file and custom schemes, embedded credentials, spaces) is refused and logged.
/// </summary>
public static class Browser
{
    public const int MaxLength = 2048;

    public static IUrlLauncher Launcher { get; set; } = new XdgOpenLauncher();

    /// <summary>Opens <paramref name="url"/>; false when it is refused or the browser could not be started.</summary>
    public static bool Open(string? url)
    {
        if (!TryValidate(url, out var uri, out var reason))
        {
            Log.Warning($"Browser: refused address \"{Shorten(url)}\": {reason}");
            return false;
        }
        return Launcher.Launch(uri);
    }

    /// <summary>Checks an address; <paramref name="reason"/> says why it is refused.</summary>
    public static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        var text = url?.Trim() ?? "";
        reason = text.Length == 0 ? "empty"
            : text.Length > MaxLength ? "too long"
            : text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '\\') ? "contains spaces, control characters or backslashes"
            : !(text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                ? "only http and https addresses open"
            : !Uri.TryCreate(text, UriKind.Absolute, out var parsed) ? "not a well-formed address"
            : parsed.Scheme is not ("http" or "https") ? "only http and https addresses open"
            : parsed.Host.Length == 0 ? "no host"
            : parsed.UserInfo.Length > 0 ? "addresses with a user name or password are refused"
            : "";
        if (reason.Length > 0) return false;
        uri = new Uri(text, UriKind.Absolute);
        return true;
    }

    private static string Shorten(string? url)
    {
        if (url == null) return "";
        var clean = new string(url.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return url.Length > 120 ? clean + "..." : clean;
    }
}
