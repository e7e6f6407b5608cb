/*
 * Lays out the history screen around a fixed set of row slots that are refilled as the list moves,
 * so there is no object per match. Build wires the slots, the scroll bar and the notes into a
 * HistoryView, then adds the HistoryFeed that supplies its rows. A click hands the slot's position
 * to the view, which works out the match. HistoryReturn waits on the canvas and reopens the screen
 * after a replay.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The match history: the matches this player ended, newest first, a window of rows over the list with a bar
/// that shows where it stands; a row opens the match's replay. Opened from the profile.
/// </summary>
internal static class HistoryScreen
{
    public const int Rows = 7;
    public const float RowStep = 172;
    public const float FirstRowY = 545;
    public static readonly Vector2 RowSize = new(940, 156);

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_History, "Match history", Teal);
        var view = root.AddComponent<HistoryView>();
        var slots = new HistorySlot[Rows];
        for (var k = 0; k < Rows; k++) slots[k] = Row(root, k, view);
        // The first key on the screen goes to the newest match.
        slots[0].Button.FocusFirst = true;
        view.Slots = slots;

        var top = FirstRowY + RowSize.Y / 2;
        // The track runs between the outer edges of the first and last rows: 545 + 78 = 623 down
        // to 545 - 6 * 172 - 78 = -565, a height of 1188. It follows by itself if the number or
        // size of the rows changes.
        var bottom = FirstRowY - (Rows - 1) * RowStep - RowSize.Y / 2;
        var track = SceneKit.Panel(root, "ScrollTrack", Centre, new Vector2(500, (top + bottom) / 2), new Vector2(14, top - bottom), Deep, 7);
        track.RaycastTarget = false;
        var thumb = SceneKit.Panel(track.SceneObject, "Thumb", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(14, 100), Teal, 7);
        thumb.RaycastTarget = false;
        view.Track = track.RectTransform;
        view.Thumb = thumb.RectTransform;

        view.Note = AccountKit.Note(root, "Note", "", new Vector2(0, -660), 940, 32);
        view.Empty = AccountKit.Note(root, "Empty", HistoryView.EmptyText, new Vector2(0, 200), 900, 40);
        // Added once the view has its slots, bar and notes, since the feed fills them as soon as
        // it is enabled.
        root.AddComponent(new HistoryFeed { View = view });
        // Sits on the canvas, not on the history's own root, since it has to run while the history
        // is closed.
        canvas.AddComponent<HistoryReturn>();
    }

    private static HistorySlot Row(SceneObject root, int k, HistoryView view)
    {
        var y = FirstRowY - k * RowStep;
        var back = SceneKit.Panel(root, "Row" + k, Centre, new Vector2(-14, y), RowSize, MenuKit.Card, 34);
        var button = back.AddComponent<Button>();
        button.NormalColor = Color.White;
        var slot = new HistorySlot { Button = button, Back = back };
        var o = back.SceneObject;
        var w = RowSize.X;
        slot.Result = Text(o, "Result", "", 42, new Vector2(-w / 2 + 100, 22), new Vector2(170, 56));
        slot.Place = Text(o, "Place", "", 30, new Vector2(-w / 2 + 100, -32), new Vector2(170, 44), TextAnchor.MiddleCenter, Muted);
        slot.Title = Text(o, "Title", "", 38, new Vector2(-w / 2 + 200 + 250, 26), new Vector2(500, 54), TextAnchor.MiddleLeft);
        slot.Opponents = Text(o, "Opponents", "", 30, new Vector2(-w / 2 + 200 + 330, -30), new Vector2(660, 46), TextAnchor.MiddleLeft, Muted);
        slot.Date = Text(o, "Date", "", 30, new Vector2(w / 2 - 130, 26), new Vector2(230, 46), TextAnchor.MiddleRight, Muted);
        foreach (var t in new[] { slot.Result, slot.Place, slot.Title, slot.Opponents, slot.Date })
        {
            t.Wrap = false;
            t.Ellipsis = true;
        }
        var index = k;
        button.OnClick.AddListener(() =>
        {
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            // The slot's number is fixed but the match behind it is not: OpenSlot adds the top of
            // the window, so with the window at index 10, slot 2 opens index 12.
            view.OpenSlot(index);
        });
        return slot;
    }
}

/// <summary>One of the list's row places and what it shows.</summary>
internal sealed class HistorySlot
{
    public Button Button = null!;
    public Image Back = null!;
    public Text Result = null!;
    public Text Place = null!;
    public Text Title = null!;
    public Text Opponents = null!;
    public Text Date = null!;

    /// <summary>
    /// A null row, passed when the list ends before this slot, hides the slot and leaves its old
    /// texts until a row comes again.
    /// </summary>
    public void Show(HistoryRow? row)
    {
        Back.SceneObject.SetActive(row != null);
        if (row == null) return;
        Result.Value = row.Result;
        Result.Color = row.Won ? MenuKit.Green : MenuKit.Red;
        Place.Value = row.Place;
        Title.Value = row.Title;
        Opponents.Value = row.Opponents;
        Date.Value = row.Date;
    }
}

/// <summary>Back from a replay the menus come up as usual, then the profile and the history open again over them.</summary>
internal sealed class HistoryReturn : Component
{
    protected override void Update()
    {
        if (!ReplayScene.ReturnToHistory || UI_Manager.inst is not { } ui) return;
        var menu = ui.Get_UIElement(Constants.UI_Menu_Main)?.target;
        var loading = ui.Get_UIElement(Constants.UI_Loading)?.target;
        // A missing menu means wait, a missing loading screen means go on; until then the flag
        // stays set, so the next frame tries again.
        if (menu is not { ActiveSelf: true } || loading is { ActiveSelf: true }) return;
        // Lowered before opening, so that the next frame does not open both screens again.
        ReplayScene.ReturnToHistory = false;
        // Has to be set before the history opens: HistoryFeed reads it on being enabled, to choose
        // the replayed match again, and then clears it.
        HistoryFeed.BackFromReplay = true;
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Profile, null);
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_History, null);
    }
}
