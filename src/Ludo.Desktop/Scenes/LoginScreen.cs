using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The login screen and the one-time-code panel: signing in by phone or with a games account for online
/// play, or "Play offline" straight to the main menu.
/// </summary>
internal static class LoginScreen
{
    public static void Build(SceneObject canvas)
    {
        // The first screen after the splash comes in quickly, in a quarter second and not the standard
        // second's move from below, and at once with reduced motion.
        var open = Grow(Util_Tween.EffectOpen, 0.94f, 1f, 0f, 0.25f, Ease.OutQuad);
        open.stillWithReducedMotion = true;
        var root = Element(canvas, Constants.UI_Menu_Login, effects: [open, Util_Tween.TweenConfig.StandardClose()]).SceneObject;
        Backdrop(root, Night);
        var glow = Picture(root, "Light", "UI/Glow", new Vector2(0, 600), new Vector2(1500, 1200), new Color(0.4f, 0.55f, 1f, 0.2f));
        glow.PreserveAspect = false;
        Picture(root, "Logo", "UI/Logo", new Vector2(0, 600), new Vector2(900, 450));

        var card = Panel(root, "SignIn", new Vector2(0, -70), new Vector2(920, 780), Card, 56);
        card.RaycastTarget = false;
        var c = card.SceneObject;
        Text(c, "Title", "Sign in", 64, new Vector2(0, 300), new Vector2(800, 90));
        Text(c, "Detail", "Keep your coins, cash and skins on every device.", 36, new Vector2(0, 225), new Vector2(820, 60), TextAnchor.MiddleCenter, Muted);

        var phone = Field(c, "Phone", "10-digit number", new Vector2(0, 110), InputContentType.Digits, 10);
        Text(phone.SceneObject, "Country", "+91", 46, new Vector2(-300, 0), new Vector2(120, 80), TextAnchor.MiddleCenter, Muted);
        phone.SceneObject.AddComponent(new UI_Events
        {
            type = UI_Events.Type.Input,
            actionSFX = Sound_Manager.SoundName.None,
            actions = [new UI_Events.Action(UI_Manager.Action.GlobalValue, Constants.GV_UserName)],
        });
        Button(c, "SendCode", "Send code", new Vector2(0, -25), new Vector2(760, 130), Blue, () => Online("Login"), Paper, 50);
        phone.OnSubmit.AddListener(_ => Online("Login"));
        var code = SceneKit.Label(c, "HaveCode", "I have a code", 38, TextAnchor.MiddleCenter, Gold);
        code.RectTransform.SetAnchors(Centre, Centre);
        code.RectTransform.SizeDelta = new Vector2(360, 70);
        code.RectTransform.AnchoredPosition = new Vector2(0, -125);
        code.RaycastTarget = true;
        code.AddComponent<Button>();
        code.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Open(Constants.UI_Btn_OTP)] });

        SceneKit.Panel(c, "RuleLeft", Centre, new Vector2(-230, -205), new Vector2(300, 4), Line, 2).RaycastTarget = false;
        SceneKit.Panel(c, "RuleRight", Centre, new Vector2(230, -205), new Vector2(300, 4), Line, 2).RaycastTarget = false;
        Text(c, "Or", "or", 36, new Vector2(0, -205), new Vector2(120, 50), TextAnchor.MiddleCenter, Muted);
        Button(c, "GamesAccount", "Games account", new Vector2(0, -300), new Vector2(760, 130), CardHigh, () => Online("PlayService_Login"), Paper, 50);

        var offline = Button(root, "PlayOffline", "Play offline", new Vector2(0, -700), new Vector2(760, 170), Green, null, Paper, 70,
            Call("Offline"), Close(Constants.UI_Menu_Login), Open(Constants.UI_Menu_Main));
        offline.OnClick.AddListener(() => MenuFlow.PlayingOffline = true);
        Text(root, "OfflineDetail", "the computer, or friends on this screen", 34, new Vector2(0, -820), new Vector2(800, 50), TextAnchor.MiddleCenter, Muted);

        BuildCode(canvas);
    }

    // The one-time code typed after a phone sign-in.
    private static void BuildCode(SceneObject canvas)
    {
        var element = Element(canvas, Constants.UI_Btn_OTP, useBGBlock: true);
        element.set_Title = false;
        var card = Panel(element.SceneObject, "Card", new Vector2(0, 0), new Vector2(880, 640), Card, 56);
        var c = card.SceneObject;
        Text(c, "Title", "Enter your code", 60, new Vector2(0, 220), new Vector2(700, 90));
        Text(c, "Detail", "the six digits we sent to your phone", 34, new Vector2(0, 150), new Vector2(760, 50), TextAnchor.MiddleCenter, Muted);
        var field = Field(c, "Code", "• • • • • •", new Vector2(0, 20), InputContentType.Digits, 6);
        field.SceneObject.AddComponent(new UI_Events
        {
            type = UI_Events.Type.Input,
            actionSFX = Sound_Manager.SoundName.None,
            actions = [new UI_Events.Action(UI_Manager.Action.GlobalValue, Constants.GV_OTP)],
        });
        var known = Text(c, "KnownCode", "", 34, new Vector2(0, -75), new Vector2(800, 50), TextAnchor.MiddleCenter, Gold);
        Button(c, "Verify", "Verify", new Vector2(0, -190), new Vector2(600, 120), Gold, () => Online("Verify"), Ink, 54);
        CloseCross(c, Constants.UI_Btn_OTP, new Vector2(370, 250));
        field.OnSubmit.AddListener(_ => Online("Verify"));
        element.SceneObject.AddComponent(new CodeEntry { Field = field, Known = known });
    }

    /// <summary>
    /// The code the game service on this computer sent: shown in a box at once, and again on the code panel,
    /// which replaces the box when it opens so that the code can be read while it is typed.
    /// </summary>
    public static void Show_DevelopmentCode(string phone, string code)
    {
        KnownCode = code;
        _codeBox = Util_MessageBox.Show(CodeTitle, "Sign-in code for " + phone + ": " + code + "\n(from the game service on this computer)",
            Util_MessageBox.BTN.Okay, null);
    }

    public const string CodeTitle = "Your code";

    /// <summary>The last development code shown, for the code panel's line; empty when none.</summary>
    public static string KnownCode { get; set; } = "";

    private static Util_MessageBox? _codeBox;

    // Typing goes to the code at once; the code sent (on this computer's service) stands above the field.
    private sealed class CodeEntry : Component
    {
        public InputField Field = null!;
        public Text Known = null!;
        private bool _focus;

        protected override void OnEnable()
        {
            Known.Value = KnownCode.Length > 0 ? "Your code: " + KnownCode : "";
            if (_codeBox is { IsGone: false } box) box.SelfDestruct();
            _codeBox = null;
            _focus = true;
        }

        protected override void Update()
        {
            // Once nothing lies over the field (the code's box closing, the opening effect), as a click there would.
            if (!_focus || !Field.IsInteractable() || Loop.GetService<InputSystem>() is not { } input) return;
            var rect = Field.GetComponent<RectTransform>()!.GetCanvasRect();
            var canvas = Field.SceneObject.GetComponentInParent<Canvas>();
            if (canvas == null || input.ControlAt(canvas.CanvasToScreen(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2))) != Field) return;
            _focus = false;
            Field.ActivateInputField();
        }
    }

    /// <summary>
    /// Builds a one-line input from a panel, a text label and a hint label, and returns the
    /// component so the caller can attach its own events. Width and height are fixed at 760 by 120;
    /// only position, content type and length limit vary.
    /// </summary>
    private static InputField Field(SceneObject parent, string name, string placeholder, Vector2 position, InputContentType type, int limit)
    {
        var back = SceneKit.Panel(parent, name, Centre, position, new Vector2(760, 120), Deep, 32);
        var text = SceneKit.Label(back.SceneObject, "Text", "", 50, TextAnchor.MiddleCenter, Paper);
        // A negative SizeDelta is an inset on stretched anchors: 760 - 60 leaves 700 for the text.
        // The hint below uses the same inset so that both line up.
        text.RectTransform.SizeDelta = new Vector2(-60, 0);
        text.Wrap = false;
        var hint = SceneKit.Label(back.SceneObject, "Placeholder", placeholder, 46, TextAnchor.MiddleCenter, Muted with { A = 0.6f });
        hint.RectTransform.SizeDelta = new Vector2(-60, 0);
        var field = back.AddComponent<InputField>();
        // The field has to be told which label shows the typed text and which one is the hint,
        // since both are plain labels under the same panel.
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    // Runs a sign-in function of the UI manager when this build has its online part; else says it is not there.
    private static void Online(string function)
    {
        // The pattern fails for a missing manager as well as for one already gone, and the UI
        // manager must exist too. If either check fails, the player gets the message box instead
        // of a button that does nothing.
        if (Network_Manager.inst is { IsGone: false } && UI_Manager.inst is { } ui) ui.Take_Action(UI_Manager.Action.Function, function, null);
        else Unavailable();
    }

    private static void Unavailable() =>
        Util_MessageBox.Show(UI_MatchMaking.NoServiceTitle, UI_MatchMaking.NoServiceText, Util_MessageBox.BTN.Okay, null);
}
