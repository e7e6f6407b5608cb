using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The cash withdrawal screen: a phone wallet, a bank account or PayPal. The amount is checked against
/// the rule, the payout after 5% tax is confirmed, and the service moves the amount into a payout that
/// waits for an operator's approval; the screen says so, or shows the service's refusal.
/// </summary>
public sealed class UI_Withdraw : Component
{
    public const string Title = "Withdraw";
    public const string Txt_BadAmount = "Please enter a valid Amount\nand then press \"Withdraw\" button";
    public const string Txt_BadDetails = "Please enter a valid details\nand then press \"Withdraw\" button";

    public string? In_Amount { get; set; }
    public InputField? phoneNumber;
    public InputField? accountName;
    public InputField? accountNumber;
    public InputField? paypalName;
    public InputField? paypalId;
    public InputField? emailId;

    protected override void OnEnable()
    {
        if (phoneNumber == null) return;
        var user = Util_GlobalValues.Get_Value(Constants.GV_UserName) as string ?? "";
        // A ten-character user name is the phone number the player signed in with.
        var locked = user.Length == 10;
        phoneNumber.Text = locked ? user : "";
        phoneNumber.Interactable = !locked;
    }

    /// <summary>A multiple of 10, at least 100, leaving at least 200 of the balance.</summary>
    public static bool Valid_Amount(int amount, int cash) => amount % 10 == 0 && amount >= 100 && cash - amount >= 200;

    /// <summary>The payout after 5% tax, in single precision, up to 7 significant digits: 142.5 for 150.</summary>
    public static string Payout(int amount) => (amount * 0.95f).ToString("G7", CultureInfo.InvariantCulture);

    public static string Confirm_Text(int amount, string via) =>
        "Amount " + amount.ToString(CultureInfo.InvariantCulture) + " will be deducted from Vornek\nafter 5% tax, Amount " + Payout(amount) +
        " will be sent via " + via;

    public static string Pending_Text(int amount) =>
        "Your withdrawal of " + amount.ToString(CultureInfo.InvariantCulture) + " is pending.\n" + Payout(amount) +
        " will be paid once an operator approves it.";

    /// <summary>What to tell a player whose amount is a fine one but more than the balance allows now.</summary>
    public static string Short_Text(int cash)
    {
        var most = (cash - 200) / 10 * 10;
        return "Your cash balance is " + cash.ToString(CultureInfo.InvariantCulture) + ", and a withdrawal must leave 200 in it" +
            (most >= 100 ? ": you can take out up to " + most.ToString(CultureInfo.InvariantCulture) + " now." : ".\nWin some more cash first.");
    }

    // The typed amount as a whole number within the rule; text that is not a whole number is refused here.
    // A refusal is said at once, with its real reason: no account, an amount the rule never takes, or a balance too small.
    private bool Read_Amount(out int amount, string badText)
    {
        var cash = Util_GlobalValues.Get_Value(Constants.GV_Cash) is int c ? c : 0;
        if (!int.TryParse(In_Amount, NumberStyles.None, CultureInfo.InvariantCulture, out amount) || !Valid_Amount(amount, int.MaxValue))
        {
            Notice(badText);
            return false;
        }
        if (!Valid_Amount(amount, cash))
        {
            Notice(Short_Text(cash));
            return false;
        }
        return true;
    }

    private static bool Signed_In()
    {
        if (Network_Manager.inst is { } nm && nm.IsLoggedIn()) return true;
        Notice(Txt_SignIn);
        return false;
    }

    public const string Txt_SignIn = "Sign in first: a payout is made from your account on the game service.";

    private static bool Filled(params InputField?[] fields) => fields.All(f => f != null && f.Text.Length > 0);

    public void UI_Finish()
    {
        if (!Signed_In() || !Read_Amount(out var amount, Txt_BadAmount)) return;
        var phone = phoneNumber?.Text ?? "";
        Confirm(amount, "PAYTM", nm => nm.Withdraw_Cash(amount, phone, answered => Answered(answered, amount)));
    }

    public void UI_Finish_AccountNumber()
    {
        if (!Signed_In()) return;
        if (!Filled(accountName, accountNumber))
        {
            Notice(Txt_BadDetails);
            return;
        }
        if (!Read_Amount(out var amount, Txt_BadDetails)) return;
        var (name, number) = (accountName!.Text, accountNumber!.Text);
        Confirm(amount, "Account Transfer", nm => nm.Withdraw_Cash(name, number, amount, answered => Answered(answered, amount)));
    }

    public void UI_Finish_PayPal()
    {
        if (!Signed_In()) return;
        if (!Filled(paypalName, paypalId, emailId))
        {
            Notice(Txt_BadDetails);
            return;
        }
        if (!Read_Amount(out var amount, Txt_BadDetails)) return;
        var (name, mail, id) = (paypalName!.Text, emailId!.Text, paypalId!.Text);
        Confirm(amount, "Paypal", nm => nm.Withdraw_Cash(name, mail, id, amount, answered => Answered(answered, amount)));
    }

    private static void Notice(string text) => Util_MessageBox.Show(Title, text, Util_MessageBox.BTN.Okay, null);

    private static void Confirm(int amount, string via, Action<Network_Manager> send)
    {
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Title, Confirm_Text(amount, via), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Close, pressed =>
        {
            box?.SelfDestruct();
            if (pressed != Util_MessageBox.BTN.Okay) return;
            var nm = Network_Manager.inst;
            if (nm == null || !nm.IsLoggedIn())
            {
                Notice(Txt_SignIn);
                return;
            }
            send(nm);
        });
    }

    // A refusal has been shown by the lobby with the service's reason.
    private static void Answered(bool pending, int amount)
    {
        if (pending) Util_MessageBox.Show(Title, Pending_Text(amount), Util_MessageBox.BTN.Okay, null);
    }
}
