using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The profile: avatar, name, matches won and played, the board and dice skin in use, every board skin
/// owned with its icon and colour and every dice skin with its six face; the ways to the match history,
/// the statistics, customisation, KYC and the privacy policy.
/// </summary>
internal static class ProfileScreen
{
    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_Profile, "Profile", Blue);
        Avatar(root, new Vector2(0, 515), 200);
        PlayerName(root, new Vector2(0, 365), new Vector2(800, 80), 56, TextAnchor.MiddleCenter);
        MenuPopups.Stat(root, "Won", "Matches won", "P0" + Constants.GE_PL_MWon, new Vector2(-190, 205));
        MenuPopups.Stat(root, "Played", "Matches played", "P0" + Constants.GE_PL_MTtl, new Vector2(190, 205));

        var sync = new ProfileSync();
        sync.boardSkin = InUse(root, "Board", "Board", "P0" + Constants.GE_PL_BSkn, new Vector2(-190, 0));
        sync.diceSkin = InUse(root, "Dice", "Dice", "P0" + Constants.GE_PL_DSkn, new Vector2(190, 0));
        root.AddComponent(sync);

        Text(root, "BoardsLabel", "Your board skins", 34, new Vector2(-20, -130), new Vector2(960, 50), TextAnchor.MiddleLeft, Muted);
        var boards = SceneKit.Rect(root, "Boards", Centre, new Vector2(0, -210), new Vector2(980, 120)).SceneObject;
        Text(root, "DiceLabel", "Your dice", 34, new Vector2(-20, -300), new Vector2(960, 50), TextAnchor.MiddleLeft, Muted);
        var dice = SceneKit.Rect(root, "DiceRow", Centre, new Vector2(0, -372), new Vector2(980, 110)).SceneObject;
        root.AddComponent(new OwnedRows { Boards = boards, Dice = dice });
        AccountKit.SignIn(root, Constants.UI_PP_Profile, new Vector2(0, -210));

        // The matches this player ended and what they add up to, kept on this device (and fetched from the service).
        Button(root, "HistoryButton", "Match history", new Vector2(-230, -505), new Vector2(420, 116), Teal, null, Paper, 46, Open(Constants.UI_PP_History));
        Button(root, "StatsButton", "Statistics", new Vector2(230, -505), new Vector2(420, 116), Gold, null, Ink, 46, Open(Constants.UI_PP_Stats));
        Button(root, "Customize", "Customize", new Vector2(-230, -640), new Vector2(420, 116), Purple, null, Paper, 46, Open(Constants.UI_PP_Customize));
        var kyc = Button(root, "KycButton", "KYC", new Vector2(230, -640), new Vector2(420, 116), Red, null, Paper, 46, Open(Constants.UI_PP_Kyc));
        root.AddComponent(new BTN_KYC { kycBtnObj = kyc.SceneObject });
        KycScreen.PrivacyLink(root, new Vector2(0, -750));
    }

    // A box with the skin in use: its picture and its name.
    private static Image InUse(SceneObject parent, string name, string caption, string key, Vector2 position)
    {
        var box = Panel(parent, name, position, new Vector2(330, 180), CardHigh, 40);
        box.RaycastTarget = false;
        var pic = Picture(box.SceneObject, "Picture", "UI/Gift", new Vector2(-80, 4), new Vector2(120, 120));
        box.SceneObject.AddComponent(new HideWithoutSprite { Image = pic });
        var value = Text(box.SceneObject, "Name", "", 38, new Vector2(70, 30), new Vector2(160, 56), TextAnchor.MiddleLeft, Gold);
        value.Wrap = false;
        Util_GVSync.BindText(value, key, Util_GlobalValues.ValueType.String);
        Text(box.SceneObject, "Caption", caption, 30, new Vector2(70, -24), new Vector2(160, 44), TextAnchor.MiddleLeft, Muted);
        return pic;
    }

    /// <summary>The owned skins, read from the player record each time the profile opens.</summary>
    internal sealed class OwnedRows : Component
    {
        public SceneObject Boards = null!;
        public SceneObject Dice = null!;

        protected override void OnEnable()
        {
            foreach (var row in new[] { Boards, Dice })
                foreach (var child in row.Children.ToList()) SceneObject.Destroy(child);
            var p = Network_Manager.playerData;
            var boards = p.boardSkins ?? [];
            for (var i = 0; i < boards.Count && i < 8; i++)
            {
                var x = -420 + 120 * i;
                var chip = SceneKit.Panel(Boards, boards[i], Centre, new Vector2(x, 0), new Vector2(108, 118), Constants.Get_SCol(boards[i]), 24);
                chip.RaycastTarget = false;
                Picture(chip.SceneObject, "Icon", "Board/Icon_" + boards[i], new Vector2(0, 6), new Vector2(92, 92));
            }
            // A guest plays with the default dice: shown as such rather than an empty row.
            var dice = p.diceSkins is { Count: > 0 } owned ? owned : ["Default"];
            for (var i = 0; i < dice.Count && i < 8; i++)
                Picture(Dice, dice[i], "Dice/" + dice[i] + "/Dice_6", new Vector2(-420 + 120 * i, 0), new Vector2(96, 96));
            // A guest has the sign-in button in this row instead.
            if (boards.Count == 0 && Network_Manager.inst?.IsLoggedIn() == true)
                AccountKit.Note(Boards, "None", "Skins you buy or win show here.", Vector2.Zero, 900);
        }
    }
}
