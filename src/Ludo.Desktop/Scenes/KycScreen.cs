/*
 * Builds two account screens, the identity form and the cash withdrawal, and wires their inputs to
 * the game components that submit them. On the form, each field or picker writes its value into a
 * UI_KYC, and Finish calls that component. On the withdrawal screen, the amount is written the
 * same way, while the details of each payment way are handed over as field objects, and the chosen
 * chip decides which finish method runs. Both screens carry a status line bound to the account's
 * KYC state, and ask for a fresh profile whenever they open.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The KYC form (name, date of birth, e-mail, city, state, identity document and its number) and the
/// withdrawal screen (phone wallet, bank account or PayPal), with where the account stands.
/// </summary>
internal static class KycScreen
{
    /// <summary>
    /// Shares its name with the component class Ludo.Game.UI_Withdraw. Inside this class the bare
    /// name means this string in an expression, and the component only where a type is expected, as
    /// after new.
    /// </summary>
    public const string UI_Withdraw = "Withdraw";

    /// <summary>The form's state list; only the index is sent.</summary>
    public static readonly string[] States =
    [
        "Andhra Pradesh", "Assam", "Bihar", "Delhi", "Goa", "Gujarat", "Haryana", "Karnataka", "Kerala", "Madhya Pradesh",
        "Maharashtra", "Odisha", "Punjab", "Rajasthan", "Tamil Nadu", "Telangana", "Uttar Pradesh", "West Bengal",
    ];

    /// <summary>The identity documents the form takes; only the index is sent.</summary>
    public static readonly string[] DocumentTypes = ["Aadhaar card", "PAN card", "Passport", "Voter ID", "Driving licence"];

    /// <summary>What the account's KYC state means to the player.</summary>
    public static string Status(int state) => state switch
    {
        (int)Constants.IAPState.KYC => "Your details were sent and are being checked.",
        (int)Constants.IAPState.Withdraw => "Your details are approved: you can withdraw cash.",
        (int)Constants.IAPState.Complete => "A payout is waiting for approval.",
        _ => "Cash withdrawals need your identity checked first.",
    };

    public static void Build(SceneObject canvas)
    {
        BuildForm(canvas);
        BuildWithdraw(canvas);
    }

    private static void BuildForm(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_Kyc, "KYC", Red);
        StatusLine(root, new Vector2(0, 590));
        // Created before the fields because their callbacks capture it, and attached to the root
        // only once they are all built.
        var kyc = new UI_KYC();
        const float w = 900;
        AccountKit.Field(root, "FullName", "Full name", "as on your document", new Vector2(0, 430), w, InputContentType.Standard, 60, t => kyc.In_FullName = t);
        // Ten characters is exactly the length of DD/MM/YYYY. The text is stored as typed, with no
        // parsing here.
        AccountKit.Field(root, "Dob", "Date of birth", "DD/MM/YYYY", new Vector2(0, 280), w, InputContentType.Standard, 10, t => kyc.In_DOB = t);
        AccountKit.Field(root, "Email", "E-mail", "you@example.com", new Vector2(0, 130), w, InputContentType.EmailAddress, 80, t => kyc.In_EMail = t);
        AccountKit.Field(root, "City", "City", "your city", new Vector2(0, -20), w, InputContentType.Standard, 40, t => kyc.In_City = t);
        // The picker reports a position in States, so Goa is stored as 4. Reordering or inserting
        // entries changes what an index means to whoever receives it; the same holds for
        // DocumentTypes below.
        AccountKit.Picker(root, "State", "State", States, new Vector2(0, -170), w, i => kyc.In_State = i);
        AccountKit.Picker(root, "IdType", "Identity document", DocumentTypes, new Vector2(0, -320), w, i => kyc.In_ID_Type = i);
        AccountKit.Field(root, "IdNumber", "Document number", "the number on it", new Vector2(0, -470), w, InputContentType.Alphanumeric, 24, t => kyc.In_ID_Number = t);
        root.AddComponent(kyc);
        Button(root, "Finish", "Finish", new Vector2(-230, -640), new Vector2(420, 130), Green, kyc.UI_Finish, Paper, 54);
        // Has no click handler of its own (null); the Open action leads to the withdrawal screen
        // by its name.
        Button(root, "ToWithdraw", "Withdraw", new Vector2(230, -640), new Vector2(420, 130), Teal, null, Paper, 54, Open(UI_Withdraw));
        PrivacyLink(root, new Vector2(0, -750));
    }

    private static void BuildWithdraw(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, UI_Withdraw, "Withdraw", Teal);
        StatusLine(root, new Vector2(0, 590));
        var ui = new UI_Withdraw();
        const float w = 900;
        (string Caption, string Icon)[] ways = [("Phone wallet", "UI/Phone"), ("Bank account", "UI/Bank"), ("PayPal", "UI/Mail")];
        // The three chips share this group, as they stand for alternative ways of being paid.
        var group = new SceneObject("WayGroup", root).AddComponent<ToggleGroup>();
        var panels = new SceneObject[ways.Length];
        var chips = new Toggle[ways.Length];
        for (var i = 0; i < ways.Length; i++)
        {
            chips[i] = Chip(root, "Way" + i, ways[i].Caption, "", new Vector2(-320 + 320 * i, 440), new Vector2(300, 150), Teal, group);
            // Looks for the caption among the chip's direct children, and First throws if none of
            // them has a Text. The caption is then moved down and made smaller to leave room for
            // the icon above it.
            var chipText = chips[i].SceneObject.Children.Select(c => c.GetComponent<Text>()).First(t => t != null)!;
            chipText.RectTransform.AnchoredPosition = new Vector2(0, -38);
            chipText.FontSize = 36;
            Picture(chips[i].SceneObject, "Icon", ways[i].Icon, new Vector2(0, 24), new Vector2(72, 72));
            panels[i] = SceneKit.Rect(root, "Details" + i, Centre, Vector2.Zero, Full).SceneObject;
            // A copy for the listener below. A for loop has one i for all its rounds, so a
            // listener using panels[i] would see i = 3 after the loop and index past the end.
            var panel = panels[i];
            chips[i].OnValueChanged.AddListener(on => panel.SetActive(on));
        }

        // Made before the amount field, whose callback writes to it.
        var payout = AccountKit.Note(root, "Payout", "", new Vector2(0, 165), w, 36);
        payout.Color = Gold;
        AccountKit.Field(root, "Amount", "Amount (cash)", "100, 110, 120 …", new Vector2(0, 260), w, InputContentType.Digits, 7, t =>
        {
            ui.In_Amount = t;
            // Empty text, 0 or anything that is not a number blanks the line. The seven-digit
            // limit keeps the amount at 9,999,999 or less, well within an int. The class name is
            // written in full because the bare name is the string constant here. The figure comes
            // from Payout but the "5%" is fixed text, so the two must change together.
            payout.Value = int.TryParse(t, out var a) && a > 0 ? "You receive " + Ludo.Game.UI_Withdraw.Payout(a) + " after 5% tax" : "";
        });
        AccountKit.Note(root, "Rule", "A multiple of 10, at least 100; 200 stays in your wallet.", new Vector2(0, 100), w, 30);

        // From here on ui gets the fields themselves rather than their text. Each goes on the
        // panel of its payment way: 0 phone, 1 bank, 2 PayPal.
        ui.phoneNumber = AccountKit.Field(panels[0], "Phone", "Phone number of the wallet", "10 digits", new Vector2(0, -60), w, InputContentType.Digits, 10);
        ui.accountName = AccountKit.Field(panels[1], "AccountName", "Account holder", "name on the account", new Vector2(0, -60), w, InputContentType.Standard, 60);
        ui.accountNumber = AccountKit.Field(panels[1], "AccountNumber", "Account number", "digits", new Vector2(0, -210), w, InputContentType.Digits, 20);
        ui.paypalName = AccountKit.Field(panels[2], "PaypalName", "Name", "name on the account", new Vector2(0, -60), w, InputContentType.Standard, 60);
        ui.emailId = AccountKit.Field(panels[2], "PaypalEmail", "E-mail", "you@example.com", new Vector2(0, -210), w, InputContentType.EmailAddress, 80);
        ui.paypalId = AccountKit.Field(panels[2], "PaypalId", "Account id", "your account id", new Vector2(0, -360), w, InputContentType.Standard, 40);
        // Attached last, when all the fields it refers to have been assigned.
        root.AddComponent(ui);

        // Must keep the order of ways, chips and panels, since the chip's index picks the method:
        // the bank chip is 1 and runs UI_Finish_AccountNumber.
        Action[] finish = [ui.UI_Finish, ui.UI_Finish_AccountNumber, ui.UI_Finish_PayPal];
        Button(root, "WithdrawButton", "Withdraw", new Vector2(0, -560), new Vector2(620, 150), Gold, () =>
        {
            // FindIndex gives -1 when no chip is on; Math.Max turns that into 0, the phone wallet.
            var way = Array.FindIndex(chips, c => c.IsOn);
            finish[Math.Max(way, 0)]();
        }, Ink, 64);
        AccountKit.Note(root, "Approval", "Every payout is checked and approved before it is sent.", new Vector2(0, -700), w, 30);
        // Phone wallet is the starting choice. The other chips are not switched here, so their
        // panels are hidden directly instead of through the listeners.
        chips[0].IsOn = true;
        for (var i = 1; i < panels.Length; i++) panels[i].SetActive(false);
    }

    // Where the account stands with its KYC, from the account's state value.
    private static void StatusLine(SceneObject root, Vector2 at)
    {
        var line = AccountKit.Note(root, "Status", Status(0), at, 900, 34);
        // A value that is not an int, null included, counts as state 0, the same text the line
        // starts with.
        SceneKit.Bind(line, Constants.GP_IAPState, v => line.Value = Status(v is int s ? s : 0));
        root.AddComponent<RefreshOnOpen>();
    }

    /// <summary>Asks the service where the account stands each time the screen opens (an approval happens there).</summary>
    internal sealed class RefreshOnOpen : Component
    {
        /// <summary>
        /// Without a service instance nothing is asked, and the status line keeps its present text.
        /// </summary>
        protected override void OnEnable() => Net_GameSparks.inst?.RefreshPlayerProfile();
    }

    /// <summary>"Privacy policy": the page opens in the system browser.</summary>
    public static void PrivacyLink(SceneObject root, Vector2 at)
    {
        var link = SceneKit.Label(root, "PrivacyPolicy", "Privacy policy", 36, TextAnchor.MiddleCenter, Blue);
        link.RectTransform.SetAnchors(Centre, Centre);
        link.RectTransform.SizeDelta = new Vector2(400, 70);
        link.RectTransform.AnchoredPosition = at;
        // Lets the label take the pointer, so that the Button added below can be clicked; the 400
        // by 70 size set above is its area.
        link.RaycastTarget = true;
        var policies = link.SceneObject.AddComponent<UI_PrivacyPolicies>();
        link.AddComponent<Button>().OnClick.AddListener(policies.Btn_OnClickPrivacyPolicy);
    }
}
