/*
 * Builds a fixed set of row objects once and reuses them for every page, so paging only changes
 * which entries the rows show. Build wires the rows, labels and arrows into a BlockedList, which
 * reads the players from PrivateTable each time and keeps only the page number itself. Arrows,
 * opening the screen and BlockedChanged all end in Show, while Unblock only sends the request and
 * leaves the redraw to that event.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The players blocked on the account, from the options: a name and an Unblock button a row, paged with
/// arrows; an unblocked player leaves the list once the service has taken it.
/// </summary>
internal static class BlockedPlayersScreen
{
    public const string Name = "Blocked";
    public const int PerPage = 7;
    public const string Empty = "No one is blocked.\nBlock a player from their panel in a match or at a table.";

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Name, "Blocked players", Red);
        var card = Panel(root, "List", new Vector2(0, -20), new Vector2(940, 1160), MenuKit.Card, 56);
        card.RaycastTarget = false;
        var list = root.AddComponent<BlockedList>();
        list.Empty = Text(card.SceneObject, "Empty", Empty, 38, new Vector2(0, 0), new Vector2(820, 200), TextAnchor.MiddleCenter, Muted);
        for (var i = 0; i < PerPage; i++)
        {
            // Row centres step down by 150 from 450 to -450 for the seven rows, leaving a gap of
            // 20 between rows 130 high.
            var y = 450 - 150 * i;
            var row = Panel(card.SceneObject, "Row" + i, new Vector2(0, y), new Vector2(860, 130), CardHigh, 40);
            row.RaycastTarget = false;
            var name = Text(row.SceneObject, "Name", "", 42, new Vector2(-150, 0), new Vector2(500, 70), TextAnchor.MiddleLeft);
            name.Wrap = false;
            name.Ellipsis = true;
            // A copy for each pass: the lambda would otherwise capture the loop's own variable,
            // and every button would send 7 after the loop.
            var index = i;
            Button(row.SceneObject, "Unblock", "Unblock", new Vector2(290, 0), new Vector2(240, 96), Gold, () => list.Unblock(index), Ink, 38);
            list.Rows.Add((row.SceneObject, name));
        }
        list.PageNumber = Text(root, "PageNumber", "", 30, new Vector2(0, -660), new Vector2(400, 40), TextAnchor.MiddleCenter, Muted);
        list.Prev = Arrow(root, "PagePrev", new Vector2(-300, -780), right: false, () => list.Show(list.Page - 1)).SceneObject;
        list.Next = Arrow(root, "PageNext", new Vector2(300, -780), right: true, () => list.Show(list.Page + 1)).SceneObject;
    }
}

/// <summary>Shows one page of the blocked players and follows the list as the service answers.</summary>
internal sealed class BlockedList : Component
{
    public readonly List<(SceneObject Row, Text Name)> Rows = [];
    public Text Empty = null!;
    public Text PageNumber = null!;
    public SceneObject Prev = null!;
    public SceneObject Next = null!;

    public int Page { get; private set; }

    private static IReadOnlyList<Ludo.Net.Protocol.BlockedPlayerJson> Players => PrivateTable.inst.BlockedPlayers;

    /// <summary>
    /// Rounds up: 15 players on 7 rows give 21 / 7 = 3 pages, and an empty list still counts as
    /// one. Rows must be filled first, as their count is the divisor.
    /// </summary>
    private int Pages => Math.Max(1, (Players.Count + Rows.Count - 1) / Rows.Count);

    protected override void OnEnable()
    {
        PrivateTable.inst.BlockedChanged += Refresh;
        // The list as the account has it now (another device may have changed it).
        if (!UI_MatchMaking.IsGuest) PrivateTable.inst.RequestBlocked();
        Show(0);
    }

    /// <summary>
    /// Pairs with OnEnable; without it each reopening would add another handler.
    /// </summary>
    protected override void OnDisable() => PrivateTable.inst.BlockedChanged -= Refresh;

    private void Refresh(IReadOnlyList<Ludo.Net.Protocol.BlockedPlayerJson> _) => Show(Page);

    public void Show(int page)
    {
        // Clamping also covers a list that shrank: with 8 players on page 1, losing one leaves a
        // single page, so page 0 shows.
        Page = Math.Clamp(page, 0, Pages - 1);
        var blocked = Players;
        for (var i = 0; i < Rows.Count; i++)
        {
            var at = Page * Rows.Count + i;
            Rows[i].Row.SetActive(at < blocked.Count);
            if (at < blocked.Count) Rows[i].Name.Value = blocked[at].displayName;
        }
        Empty.SceneObject.SetActive(blocked.Count == 0);
        PageNumber.Value = Pages > 1 ? $"{Page + 1} / {Pages}" : "";
        Prev.SetActive(Page > 0);
        Next.SetActive(Page < Pages - 1);
    }

    public void Unblock(int row)
    {
        // Turns the row on screen into a place in the whole list: row 2 of page 1 is entry 9.
        var at = Page * Rows.Count + row;
        if (at < Players.Count) PrivateTable.inst.Unblock(Players[at].netId);
    }
}
