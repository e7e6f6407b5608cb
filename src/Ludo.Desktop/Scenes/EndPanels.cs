using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>The won and lost panels and the rematch offer, opened by the turn cycle at the end of a match.</summary>
internal static class EndPanels
{
    public static void Build(SceneObject canvas, MatchSceneParts parts)
    {
        Panel(canvas, Constants.UI_Menu_Won, "You won!", Color.FromBytes(255, 204, 64), won: true);
        Panel(canvas, Constants.UI_Menu_Lost, "You lost", Color.FromBytes(140, 160, 190), won: false);

        var rematch = SceneKit.Panel(canvas, Constants.UI_Menu_Rematch, new Vector2(0.5f, 0.5f), new Vector2(0, -470), new Vector2(760, 130), Color.FromBytes(34, 46, 70), 40);
        SceneKit.Label(rematch.SceneObject, "Text", "Rematch offers come with online play", 36, TextAnchor.MiddleCenter);
        rematch.SceneObject.SetActive(false);
        UI_Manager.inst?.Add_UIElement(Constants.UI_Menu_Rematch, rematch.SceneObject);
    }

    private static void Panel(SceneObject canvas, string name, string title, Color accent, bool won)
    {
        var shade = SceneKit.Panel(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920), new Color(0, 0, 0, 0.55f), 0);
        SceneKit.Stretch(shade.RectTransform); // dims the whole window, of any shape
        var card = SceneKit.Panel(shade.SceneObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(860, 700), Color.FromBytes(30, 42, 66), 56);
        var band = SceneKit.Panel(card.SceneObject, "Band", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(760, 150), accent, 40);
        SceneKit.Label(band.SceneObject, "Title", title, 88, TextAnchor.MiddleCenter, Color.FromBytes(30, 24, 12));
        var detail = SceneKit.Label(card.SceneObject, "Detail", "", 46, TextAnchor.MiddleCenter);
        detail.RectTransform.SetAnchors(new Vector2(0, 0.35f), new Vector2(1, 0.7f));
        detail.RectTransform.SizeDelta = new Vector2(-80, 0);
        shade.AddComponent<EndDetail>().Detail = detail;
        shade.GetComponent<EndDetail>()!.Won = won;
        SceneKit.Button(card.SceneObject, "PlayAgain", "Play again", new Vector2(0.5f, 0), new Vector2(-190, 120), new Vector2(340, 120), accent,
            () => MatchScene.OnPlayAgain?.Invoke());
        SceneKit.Button(card.SceneObject, "Leave", "Leave", new Vector2(0.5f, 0), new Vector2(190, 120), new Vector2(340, 120), Color.FromBytes(200, 210, 225),
            () => MatchScene.OnLeave?.Invoke());
        shade.SceneObject.SetActive(false);
        UI_Manager.inst?.Add_UIElement(name, shade.SceneObject);
    }
}

/// <summary>Fills the end panel's line when it opens: who won, and the sound of it.</summary>
internal sealed class EndDetail : Component
{
    public Text Detail = null!;
    public bool Won;

    protected override void OnEnable()
    {
        if (Detail == null) return; // still being built
        var m = Gameplay_Manager.match;
        var name = Gameplay_Manager.inst?.WinnerName() ?? "";
        Detail.Value = m.mmData.pot == 0
            ? $"{name} wins the match"
            : Won ? "All your pawns are home" : $"{name} got home first";
        Sound_Manager.PlayAudio(Won ? Sound_Manager.SoundName.IG_Win : Sound_Manager.SoundName.IG_Lose);
    }
}
