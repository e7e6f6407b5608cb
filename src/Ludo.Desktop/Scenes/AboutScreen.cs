/*
 * Builds the About screen and pages through the package list on it. The list is read from a
 * resource embedded in the assembly on first use and then kept for the life of the process. Build
 * lays out the texts and arrows and hands them to a PackagesPager, which holds the current page.
 * Each arrow click asks the pager for a neighbouring page, and the pager takes its text and page
 * count back from AboutScreen.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The game's version and the third-party packages it carries with their licences, paged with arrows.
/// The list is the build's own (see build/ThirdPartyNotices.targets), never typed by hand. Opened from the options.
/// </summary>
internal static class AboutScreen
{
    public const string Name = "About";
    public const int PerPage = 14;

    /// <summary>"Vornek Ludo 1.0.0 (commit 0123456789ab)".</summary>
    public static string Version => BuildVersion.Describe(Program.Title, typeof(AboutScreen).Assembly);

    /// <summary>
    /// Lazy runs ReadPackages once, at the first read of Packages, so later page turns reuse the
    /// same list.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Id, string Version, string Licence)>> s_packages = new(ReadPackages);

    /// <summary>The runtime first, then every package of the build in name order.</summary>
    public static IReadOnlyList<(string Id, string Version, string Licence)> Packages => s_packages.Value;

    private static IReadOnlyList<(string, string, string)> ReadPackages()
    {
        var list = new List<(string, string, string)> { (".NET runtime", Environment.Version.ToString(), "MIT") };
        using var stream = typeof(AboutScreen).Assembly.GetManifestResourceStream("ThirdPartyNotices.txt");
        // GetManifestResourceStream gives null when the assembly has no such resource; the list
        // then holds the runtime entry alone, so it is never empty.
        if (stream == null) return list;
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split('|');
            // A line must split into exactly three fields, id, version and licence; one with more
            // or fewer '|' separators is skipped silently.
            if (parts.Length == 3) list.Add((parts[0], parts[1], parts[2]));
        }
        return list;
    }

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Name, "About", Gold);
        var card = Panel(root, "Page", new Vector2(0, -20), new Vector2(940, 1160), MenuKit.Card, 56);
        card.RaycastTarget = false;
        Text(card.SceneObject, "Version", Version, 44, new Vector2(0, 500), new Vector2(860, 60), TextAnchor.MiddleCenter, Gold).Wrap = false;
        Text(card.SceneObject, "System", RuntimeInformation.OSDescription, 28, new Vector2(0, 450), new Vector2(860, 40), TextAnchor.MiddleCenter, Muted);
        Text(card.SceneObject, "Heading", "Third-party packages and their licences", 34, new Vector2(0, 390), new Vector2(860, 50), TextAnchor.MiddleCenter, Paper);
        var body = Text(card.SceneObject, "Packages", "", 30, new Vector2(0, -70), new Vector2(860, 840), TextAnchor.UpperLeft, Paper);
        var pageNo = Text(root, "PageNumber", "", 30, new Vector2(0, -660), new Vector2(400, 40), TextAnchor.MiddleCenter, Muted);
        var pager = root.AddComponent<PackagesPager>();
        pager.Body = body;
        pager.PageNumber = pageNo;
        // The lambda reads pager.Page at the click, not now, so one handler serves every page.
        pager.Prev = Arrow(root, "PagePrev", new Vector2(-300, -780), right: false, () => pager.Show(pager.Page - 1)).SceneObject;
        pager.Next = Arrow(root, "PageNext", new Vector2(300, -780), right: true, () => pager.Show(pager.Page + 1)).SceneObject;
    }

    /// <summary>One page of the list, a package a line: "Name 1.2.3 — Licence".</summary>
    public static string PageText(int page) =>
        string.Join('\n', Packages.Skip(page * PerPage).Take(PerPage).Select(p => $"{p.Id} {p.Version} — {p.Licence}"));

    /// <summary>
    /// Division rounded up: 14 entries give 27 / 14 = 1 page, 15 give 28 / 14 = 2.
    /// </summary>
    public static int PageCount => (Packages.Count + PerPage - 1) / PerPage;
}

/// <summary>Shows one page of the package list; the first each time the screen opens.</summary>
internal sealed class PackagesPager : Component
{
    /// <summary>
    /// Build fills these four after AddComponent returns, so they can still be null in an early
    /// OnEnable.
    /// </summary>
    public Text Body = null!;
    public Text PageNumber = null!;
    public SceneObject Prev = null!;
    public SceneObject Next = null!;

    public int Page { get; private set; }

    protected override void OnEnable()
    {
        // Without the check, enabling before Build has set Body would fail inside Show.
        if (Body != null) Show(0);
    }

    public void Show(int page)
    {
        // Pages count from 0; a request past either end leaves the current page as it is.
        if (page < 0 || page >= AboutScreen.PageCount) return;
        Page = page;
        Body.Value = AboutScreen.PageText(page);
        PageNumber.Value = $"{page + 1} / {AboutScreen.PageCount}";
        // With 2 pages, page 0 shows only Next and page 1 only Prev; a single page shows neither.
        Prev.SetActive(page > 0);
        Next.SetActive(page < AboutScreen.PageCount - 1);
    }
}
