using System.Globalization;

namespace Ludo.Game;

/// <summary>
/// The know-your-customer form: its values go to the service as one tagged text. The service reviews
/// the details before any withdrawal; a form it refuses shows its reason.
/// </summary>
public sealed class UI_KYC : Engine.Component
{
    public const string Title = "KYC";
    public const string Txt_Missing = "Please fill the details\nand then press \"Finish\" button";
    public const string Txt_Sent = "Your details were sent.\nWithdrawals open once they have been checked.";

    public const string Txt_SignIn = "Sign in first: your details go to your account on the game service.";

    public string? In_FullName { get; set; }
    public string? In_DOB { get; set; }
    public string? In_EMail { get; set; }
    public string? In_City { get; set; }
    public int In_State { get; set; }
    public int In_ID_Type { get; set; }
    public string? In_ID_Number { get; set; }

    /// <summary>IDT>type|IDN>number|FNM>name|EML>e-mail|DOB>date|CTY>city|ST>state, the values as typed.</summary>
    public static string Message(int idType, string idNumber, string fullName, string email, string dob, string city, int state) =>
        "IDT>" + idType.ToString(CultureInfo.InvariantCulture) + "|IDN>" + idNumber + "|FNM>" + fullName + "|EML>" + email +
        "|DOB>" + dob + "|CTY>" + city + "|ST>" + state.ToString(CultureInfo.InvariantCulture);

    /// <summary>The finish button: every text filled, then the message to the service.</summary>
    public void UI_Finish()
    {
        // A guest has no account to send them to: that comes first, before an empty form.
        var nm = Network_Manager.inst;
        if (nm == null || !nm.IsLoggedIn())
        {
            Util_MessageBox.Show(Title, Txt_SignIn, Util_MessageBox.BTN.Okay, null);
            return;
        }
        if (string.IsNullOrEmpty(In_FullName) || string.IsNullOrEmpty(In_DOB) || string.IsNullOrEmpty(In_EMail) ||
            string.IsNullOrEmpty(In_City) || string.IsNullOrEmpty(In_ID_Number))
        {
            Util_MessageBox.Show(Title, Txt_Missing, Util_MessageBox.BTN.Okay, null);
            return;
        }
        // A refusal is shown by the lobby with the service's reason; only the acceptance is said here.
        nm.Update_KYC(Message(In_ID_Type, In_ID_Number, In_FullName, In_EMail, In_DOB, In_City, In_State), accepted =>
        {
            if (accepted) Util_MessageBox.Show(Title, Txt_Sent, Util_MessageBox.BTN.Okay, null);
        });
    }
}
