using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The player's statistics over the kept matches: played, won and the win rate, pawns captured and lost, sixes
/// and the longest run of wins; played and won by game type and currency; and the player's own dice, the online
/// rolls that were verified and the rolls dealt on this device apart, each face's count against the expected
/// sixth in a small bar chart with the verdict under it. Opened from the profile.
/// </summary>
internal static class StatsScreen
{
    public const float ChartHeight = 200;
    public const float BarWidth = 52;
    public const float BarStep = 72;

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_Stats, "Statistics", Gold);
        var view = root.AddComponent<StatsView>();

        string[] top = ["Played", "Won", "WinRate"];
        string[] topCaptions = ["Matches played", "Matches won", "Win rate"];
        for (var i = 0; i < top.Length; i++) view.Figures[top[i]] = Tile(root, top[i], topCaptions[i], new Vector2(-320 + 320 * i, 540), new Vector2(300, 150), 64);
        string[] low = ["Captured", "Lost", "Sixes", "Streak"];
        string[] lowCaptions = ["Pawns captured", "Pawns lost", "Sixes rolled", "Longest win run"];
        for (var i = 0; i < low.Length; i++) view.Figures[low[i]] = Tile(root, low[i], lowCaptions[i], new Vector2(-366 + 244 * i, 372), new Vector2(228, 140), 52);

        Text(root, "ByTypeLabel", "By game and table", 34, new Vector2(-20, 268), new Vector2(960, 50), TextAnchor.MiddleLeft, Muted);
        view.ByType = [Column(root, "ByTypeLeft", -245), Column(root, "ByTypeRight", 245)];

        Text(root, "DiceLabel", "Your dice", 34, new Vector2(-20, -78), new Vector2(960, 50), TextAnchor.MiddleLeft, Muted);
        view.Online = Chart(root, "OnlineDice", "Online, verified", new Vector2(-245, -372));
        view.Offline = Chart(root, "OfflineDice", "On this device", new Vector2(245, -372));
        view.Note = AccountKit.Note(root, "Note", "", new Vector2(0, -700), 940, 28);
    }

    private static Text Tile(SceneObject root, string name, string caption, Vector2 at, Vector2 size, float valueSize)
    {
        var box = Panel(root, name, at, size, CardHigh, 32);
        box.RaycastTarget = false;
        var value = Text(box.SceneObject, "Value", "0", valueSize, new Vector2(0, size.Y * 0.14f), new Vector2(size.X - 20, size.Y * 0.5f), TextAnchor.MiddleCenter, Gold);
        value.Wrap = false;
        var c = Text(box.SceneObject, "Caption", caption, 28, new Vector2(0, -size.Y * 0.3f), new Vector2(size.X - 16, 40), TextAnchor.MiddleCenter, Muted);
        c.Wrap = false;
        return value;
    }

    private static Text Column(SceneObject root, string name, float x)
    {
        var t = Text(root, name, "", 30, new Vector2(x, 110), new Vector2(470, 260), TextAnchor.UpperLeft, Paper);
        t.Wrap = false;
        return t;
    }

    // A card with a title, six bars over their faces with each count above, a line at the expected sixth, and
    // the verdict under the chart.
    private static DiceChart Chart(SceneObject root, string name, string title, Vector2 at)
    {
        var card = Panel(root, name, at, new Vector2(470, 520), MenuKit.Card, 36);
        card.RaycastTarget = false;
        var o = card.SceneObject;
        var chart = new DiceChart
        {
            Title = Text(o, "Title", title, 32, new Vector2(0, 224), new Vector2(430, 46), TextAnchor.MiddleCenter, Paper),
            Rolls = Text(o, "Rolls", "", 26, new Vector2(0, 190), new Vector2(430, 36), TextAnchor.MiddleCenter, Muted),
        };
        var baseY = -50f;
        for (var f = 0; f < 6; f++)
        {
            var x = (f - 2.5f) * BarStep;
            var bar = SceneKit.Panel(o, "Bar" + (f + 1), new Vector2(0.5f, 0.5f), new Vector2(x, baseY), new Vector2(BarWidth, 0), Teal, 8);
            bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
            bar.RaycastTarget = false;
            chart.Bars[f] = bar;
            chart.Counts[f] = Text(o, "Count" + (f + 1), "", 24, new Vector2(x, baseY + 20), new Vector2(BarStep, 30), TextAnchor.MiddleCenter, Paper);
            chart.Counts[f].Wrap = false;
            Text(o, "Face" + (f + 1), (f + 1).ToString(CultureInfo.InvariantCulture), 30, new Vector2(x, baseY - 26), new Vector2(BarStep, 40), TextAnchor.MiddleCenter, Muted);
        }
        chart.BaseY = baseY;
        var expected = SceneKit.Panel(o, "Expected", new Vector2(0.5f, 0.5f), new Vector2(0, baseY), new Vector2(6 * BarStep, 4), Gold with { A = 0.8f }, 2);
        expected.RaycastTarget = false;
        chart.Expected = expected.RectTransform;
        chart.Verdict = Text(o, "Verdict", "", 27, new Vector2(0, -176), new Vector2(430, 130), TextAnchor.MiddleCenter, Paper);
        return chart;
    }
}

/// <summary>The parts of one dice chart.</summary>
internal sealed class DiceChart
{
    public Text Title = null!;
    public Text Rolls = null!;
    public Image[] Bars = new Image[6];
    public Text[] Counts = new Text[6];
    public RectTransform Expected = null!;
    public Text Verdict = null!;
    public float BaseY;

    public void Show(DiceFigures d)
    {
        Rolls.Value = d.Total == 1 ? "1 roll" : d.Total.ToString("N0", CultureInfo.InvariantCulture) + " rolls";
        // The tallest bar, or the expected sixth when every bar is lower, stands at the chart's full height.
        var top = 1 / 6.0;
        for (var f = 1; f <= 6; f++) top = Math.Max(top, d.Share(f));
        for (var f = 1; f <= 6; f++)
        {
            var h = d.Total == 0 ? 0f : (float)(d.Share(f) / top * StatsScreen.ChartHeight);
            Bars[f - 1].RectTransform.SizeDelta = new Vector2(StatsScreen.BarWidth, h);
            var count = d.Faces[f - 1];
            Counts[f - 1].Value = d.Total == 0 ? "" : count.ToString("N0", CultureInfo.InvariantCulture);
            Counts[f - 1].RectTransform.AnchoredPosition = new Vector2(Counts[f - 1].RectTransform.AnchoredPosition.X, BaseY + h + 18);
        }
        Expected.SceneObject.SetActive(d.Total > 0);
        Expected.AnchoredPosition = new Vector2(0, BaseY + (float)(1 / 6.0 / top * StatsScreen.ChartHeight));
        Verdict.Value = d.Verdict;
    }
}

/// <summary>Works the figures out again each time the screen opens (a match may have ended since).</summary>
internal sealed class StatsView : Component
{
    public readonly Dictionary<string, Text> Figures = [];
    public Text[] ByType = [];
    public DiceChart Online = null!;
    public DiceChart Offline = null!;
    public Text Note = null!;

    /// <summary>Lines of one by-type column.</summary>
    public const int ColumnLines = 6;

    public PlayerStatistics? Shown { get; private set; }

    protected override void OnEnable() => Show(MatchHistory.Statistics());

    public void Show(PlayerStatistics s)
    {
        Shown = s;
        var n = CultureInfo.InvariantCulture;
        Figures["Played"].Value = s.Played.ToString("N0", n);
        Figures["Won"].Value = s.Won.ToString("N0", n);
        Figures["WinRate"].Value = s.Played == 0 ? "–" : s.WinRate.ToString("P0", n).Replace(" ", "", StringComparison.Ordinal);
        Figures["Captured"].Value = s.Captured.ToString("N0", n);
        Figures["Lost"].Value = s.Lost.ToString("N0", n);
        Figures["Sixes"].Value = s.Sixes.ToString("N0", n);
        Figures["Streak"].Value = s.LongestWinStreak.ToString("N0", n);

        var lines = StatsTexts.ByType(s.ByType);
        for (var c = 0; c < ByType.Length; c++)
            ByType[c].Value = string.Join("\n", lines.Skip(c * ColumnLines).Take(ColumnLines));
        if (lines.Count == 0) ByType[0].Value = "No matches kept yet.";

        Online.Show(s.OnlineDice);
        Offline.Show(s.OfflineDice);
        Note.Value = StatsTexts.Unverified(s.UnverifiedOnline);
    }
}
