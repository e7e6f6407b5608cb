using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Where a house advertisement leads: one of the game's own screens, or the game's web page. A screen
/// link reads "vornek:open/ELEMENT" with optional menu choices ("?MM_Game=2&amp;MM_Quick=true");
/// "vornek:web" is the web page (a setting). Web addresses elsewhere than the game's own site never open.
/// </summary>
public static class HouseLinks
{
    public const string Scheme = "vornek:";
    public const string WebLink = "vornek:web";
    private const string OpenPrefix = "vornek:open/";

    /// <summary>Setting: the game's web page.</summary>
    public static string WebPageUrl => GameSettings.Get("LUDO_WEB_PAGE_URL", "WebPageUrl", "https://vornek-ludo.example/");

    /// <summary>A link chosen where its screen does not exist (the match scene), to follow when the main menu opens.</summary>
    public static string? Pending { get; private set; }

    public static void Follow_Later(string? link) => Pending = string.IsNullOrWhiteSpace(link) ? null : link;

    /// <summary>Follows the pending link, outside the match scene; called as the main menu opens.</summary>
    public static void Follow_Pending()
    {
        if (Pending is not { } link || GameLoop.Current?.Scenes.ActiveScene.BuildIndex == Constants.Scene_InGame) return;
        Pending = null;
        Open(link);
    }

    /// <summary>A screen link with menu choices.</summary>
    public static string Screen(string element, params (string Key, object Value)[] choices) =>
        OpenPrefix + element + (choices.Length == 0 ? "" : "?" + string.Join("&", choices.Select(c =>
            c.Key + "=" + (c.Value is bool b ? (b ? "true" : "false") : Convert.ToString(c.Value, CultureInfo.InvariantCulture)))));

    /// <summary>Follows <paramref name="link"/>; false (after a log line) when it leads nowhere the game allows.</summary>
    public static bool Open(string? link)
    {
        link = link?.Trim() ?? "";
        if (link == WebLink) return Browser.Open(WebPageUrl);
        if (link.StartsWith(OpenPrefix, StringComparison.Ordinal)) return Open_Screen(link[OpenPrefix.Length..]);
        if (IsOwnSite(link)) return Browser.Open(link);
        Util_Debug.LogWarning("House link refused: " + (link.Length > 80 ? link[..80] + "..." : link));
        return false;
    }

    private static bool IsOwnSite(string link) =>
        Browser.TryValidate(link, out var uri, out _) &&
        Uri.TryCreate(WebPageUrl, UriKind.Absolute, out var own) &&
        string.Equals(uri.Host, own.Host, StringComparison.OrdinalIgnoreCase) && uri.Scheme == own.Scheme;

    private static bool Open_Screen(string rest)
    {
        var q = rest.IndexOf('?');
        var element = q < 0 ? rest : rest[..q];
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                if (eq <= 0 || !Set_Choice(pair[..eq], pair[(eq + 1)..]))
                {
                    Util_Debug.LogWarning("House link: unknown choice " + pair);
                    return false;
                }
            }
        }
        if (UI_Manager.inst is not { IsGone: false } ui || ui.Get_UIElement(element) == null) return false;
        var obj = ui.Take_Action(UI_Manager.Action.Open, element, null);
        // A menu already on screen takes the new choices at once.
        if (obj?.GetComponent<UI_MatchMaking>() is { } menu && obj.ActiveSelf) menu.Show_Screen();
        return obj != null;
    }

    // Only the menu's own choices may be set by a link, each with a value of its type.
    private static bool Set_Choice(string key, string value)
    {
        switch (key)
        {
            case Constants.GV_MM_Game when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g is >= 0 and <= 2:
                return Util_GlobalValues.Set_Value(key, g);
            case Constants.GV_MM_Pot when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p):
                return Util_GlobalValues.Set_Value(key, p);
            case Constants.GV_MM_Quick when bool.TryParse(value, out var b):
                return Util_GlobalValues.Set_Value(key, b);
            case Constants.GV_MM_Board when value.Length is > 0 and <= 8 && value.All(char.IsAsciiLetterOrDigit):
                return Util_GlobalValues.Set_Value(key, value);
            default:
                return false;
        }
    }
}
