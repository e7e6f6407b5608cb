using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// What helps a player read and play the match, added over the built scene: keyboard play, the move preview,
/// the banners for the moments of a match, and the turn, roll and team marks on the seat panels. Everything is
/// parented to the board or to the panels, so it follows them wherever the layout puts them.
/// </summary>
internal static class MatchPlayLayer
{
    public static void Build(MatchSceneParts parts, Canvas canvas)
    {
        var root = parts.Root;
        root.AddComponent<MatchKeys>();
        var preview = root.AddComponent<MovePreview>();
        var events = root.AddComponent<MatchEvents>();
        MovePreviewView.Build(parts.BoardRoot, preview);

        var canvasRoot = canvas.SceneObject;
        for (var seat = 0; seat < 4; seat++)
            if (canvasRoot.Find($"P{seat}_Panel") is { } panel) SeatMarks.Build(panel, seat);

        PawnKeyNumbers.Build(canvasRoot);
        var banner = EventBanner.Build(canvasRoot, parts.BoardRoot, events);
        // Over the board and the panels, under the end panels and dialogs.
        if (canvasRoot.Find(Constants.UI_Menu_Won) is { } won)
        {
            banner.SceneObject.SetSiblingIndex(won.SiblingIndex);
            for (var i = 1; i <= 4; i++) canvasRoot.Find("PawnKey" + i)?.SetSiblingIndex(canvasRoot.Find(Constants.UI_Menu_Won)!.SiblingIndex);
        }
    }
}
