using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>Another player's card over the screen: avatar and name, Mute, Block and Report, and a close cross.</summary>
internal static class PlayerCardScreen
{
    public static void Build(SceneObject canvas)
    {
        var card = AccountKit.Card(canvas, Constants.UI_PP_Player, "Player", Blue, new Vector2(900, 860));
        CloseCross(card, Constants.UI_PP_Player, new Vector2(370, 350));
        var logic = card.AddComponent<UI_PlayerCard>();
        // The card is hidden until it is first asked for: it is known from its build, not from its first frame.
        UI_PlayerCard.inst = logic;
        var ring = SceneKit.Panel(card, "AvatarRing", Centre, new Vector2(0, 185), new Vector2(170, 170), Gold, 85);
        ring.RaycastTarget = false;
        var avatar = Picture(ring.SceneObject, "Avatar", "Avatar/Pic_1", Vector2.Zero, new Vector2(156, 156));
        var name = Text(card, "Name", "", 48, new Vector2(0, 50), new Vector2(800, 70));
        name.Wrap = false;
        name.Ellipsis = true;
        var line = Text(card, "State", "", 30, new Vector2(0, -35), new Vector2(800, 90), TextAnchor.MiddleCenter, Muted);
        var mute = Button(card, "Mute", "Mute", new Vector2(-280, -180), new Vector2(250, 110), CardHigh, logic.Toggle_Mute, Paper, 40);
        var block = Button(card, "Block", "Block", new Vector2(0, -180), new Vector2(250, 110), Red, logic.Toggle_Block, Paper, 40);
        var report = Button(card, "Report", "Report", new Vector2(280, -180), new Vector2(250, 110), Gold, logic.Report, Ink, 40);
        var muteCaption = mute.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!;
        var blockCaption = block.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!;
        Button(card, "Done", "Done", new Vector2(0, -330), new Vector2(400, 100), CardHigh, null, Paper, 40, Close(Constants.UI_PP_Player));
        logic.Changed += () =>
        {
            avatar.Sprite = Constants.Get_Avatar(logic.picId) ?? Constants.Get_Avatar("1");
            name.Value = logic.playerName;
            line.Value = logic.StateLine;
            muteCaption.Value = logic.MuteCaption;
            blockCaption.Value = logic.BlockCaption;
            foreach (var b in new[] { mute, block, report }) b.SceneObject.SetActive(!logic.computer);
            mute.Interactable = !logic.IsBlocked;
        };
    }

    /// <summary>The match's player at a seat of this screen, or none (an empty seat, an offline match).</summary>
    public static Network_Manager.PlayerData? PlayerAt(int seat)
    {
        var m = Gameplay_Manager.match;
        if (Gameplay_Manager.IsOfflinePlatform(m.mmData.platform) || m.mmData.players == null) return null;
        foreach (var p in m.mmData.players)
            if (p.seatIndex == seat && p.netID != Network_Manager.playerData.netID) return p;
        return null;
    }

    /// <summary>Opens the card of the player at a seat of the match.</summary>
    public static void Show_Seat(int seat)
    {
        if (PlayerAt(seat) is not { } p) return;
        UI_PlayerCard.Show_For(p.netID ?? "", p.dName ?? "", p.picID ?? "", computer: false);
    }
}
