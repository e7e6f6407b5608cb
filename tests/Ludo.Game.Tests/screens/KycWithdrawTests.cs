/*
 * Tests withdrawing cash and sending the KYC form, in two classes. The first works without a
 * service and covers the amount and tax rules, what a guest is told, the privacy link and when the
 * KYC button shows. The second signs a player in to the real service, fills in the same screens,
 * answers the message boxes in the order they appear, and then reads the service's database to see
 * what arrived.
 */
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests.screens;

/// <summary>The withdrawal rules on screen and the KYC button, without a service.</summary>
public sealed class WithdrawRuleTests : IDisposable
{
    private readonly UiFixture _f = new();

    /// <summary>
    /// The global values are created before a test sets one, and the message box template before a
    /// screen has to show a box.
    /// </summary>
    public WithdrawRuleTests()
    {
        Game_Manager.Create_GlobalValues();
        Util_MessageBox.CreateTemplate(_f.Canvas.SceneObject);
    }

    public void Dispose()
    {
        // The flag is static and the KYC button test sets it, so it would otherwise carry over
        // into other tests.
        Constants.ForPlayStore = false;
        _f.Dispose();
    }

    /// <summary>
    /// All the conditions must hold together: 100 from 300 leaves exactly 200 and passes, while 100
    /// from 299 leaves 199 and fails.
    /// </summary>
    [Theory]
    [InlineData(100, 300, true)] // 200 left
    [InlineData(110, 300, false)] // 190 left
    [InlineData(105, 300, false)] // not a multiple of 10
    [InlineData(90, 300, false)] // below 100
    [InlineData(100, 299, false)]
    [InlineData(1000, 1200, true)]
    public void An_amount_is_a_multiple_of_10_at_least_100_leaving_200(int amount, int cash, bool valid) =>
        Assert.Equal(valid, UI_Withdraw.Valid_Amount(amount, cash));

    /// <summary>
    /// 5 percent of 150 is 7.5, which leaves 142.5. A whole result has no decimal part, so 100
    /// gives 95 and not 95.0.
    /// </summary>
    [Theory]
    [InlineData(150, "142.5")]
    [InlineData(100, "95")]
    [InlineData(110, "104.5")]
    [InlineData(1230, "1168.5")]
    public void The_payout_is_the_amount_after_5_percent_tax(int amount, string payout)
    {
        Assert.Equal(payout, UI_Withdraw.Payout(amount));
        Assert.Equal("Amount " + amount + " will be deducted from Vornek\nafter 5% tax, Amount " + payout + " will be sent via PAYTM",
            UI_Withdraw.Confirm_Text(amount, "PAYTM"));
    }

    /// <summary>
    /// The panel stays inactive until the user name is stored and the fields are assigned, so the
    /// screen finds them all when it is first activated.
    /// </summary>
    private UI_Withdraw Screen(string userName)
    {
        GV.Set_Value(Constants.GV_UserName, userName);
        var root = _f.AddPanel("Withdraw", active: false);
        InputField Field(string name) => new SceneObject(name, root).AddComponent<InputField>();
        var ui = new UI_Withdraw
        {
            phoneNumber = Field("Phone"), accountName = Field("AccountName"), accountNumber = Field("AccountNumber"),
            paypalName = Field("PaypalName"), paypalId = Field("PaypalId"), emailId = Field("Email"),
        };
        root.AddComponent(ui);
        root.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Ten characters are taken over as the phone number; nine or eleven leave the field empty and
    /// open for typing.
    /// </summary>
    [Theory]
    [InlineData("9876543210", true)]
    [InlineData("987654321", false)]
    [InlineData("98765432101", false)]
    public void A_ten_character_user_name_fills_and_locks_the_phone_field(string userName, bool locked)
    {
        var ui = Screen(userName);
        Assert.Equal((locked ? userName : "", !locked), (ui.phoneNumber!.Text, ui.phoneNumber.Interactable));
    }

    [Fact]
    public void A_guest_is_told_to_sign_in_before_the_amount_the_details_or_the_form_are_looked_at()
    {
        // With 70 in cash the amount of 100 would be refused, and the account and PayPal details
        // are blank as well. The sign-in text must still win in all four calls.
        GV.Set_Value(Constants.GV_Cash, 70);
        var ui = Screen("9876543210");
        ui.In_Amount = "100";
        ui.UI_Finish();
        ui.UI_Finish_AccountNumber();
        ui.UI_Finish_PayPal();
        new SceneObject("Kyc").AddComponent<UI_KYC>().UI_Finish(); // an empty form
        // Leaves out the template that boxes are cloned from. The comparison below also relies on
        // the boxes being found in the order they were shown.
        var boxes = _f.Loop.FindObjectsOfType<Util_MessageBox>().Where(b => b != Util_MessageBox.cloneInstance && b.SceneObject.ActiveSelf).ToList();
        Assert.Equal([UI_Withdraw.Txt_SignIn, UI_Withdraw.Txt_SignIn, UI_Withdraw.Txt_SignIn, UI_KYC.Txt_SignIn], boxes.Select(b => b.text_Desc!.Value));
    }

    private sealed class Recorder : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public bool Launch(Uri url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void The_privacy_policy_opens_the_address_of_its_setting_in_the_browser()
    {
        var recorder = new Recorder();
        var before = Browser.Launcher;
        Browser.Launcher = recorder;
        // The variable and the launcher belong to the whole process, so both are put back even if
        // the click throws; setting null removes the variable.
        Environment.SetEnvironmentVariable("LUDO_PRIVACY_POLICY_URL", "https://example.org/privacy-test");
        try
        {
            new SceneObject("Privacy").AddComponent<UI_PrivacyPolicies>().Btn_OnClickPrivacyPolicy();
        }
        finally
        {
            Environment.SetEnvironmentVariable("LUDO_PRIVACY_POLICY_URL", null);
            Browser.Launcher = before;
        }
        Assert.Equal([new Uri("https://example.org/privacy-test")], recorder.Opened);
    }

    [Theory]
    [InlineData(true, 3, false)]
    [InlineData(true, 4, true)]
    [InlineData(false, 0, true)]
    public void The_kyc_button_shows_after_enough_matches_in_a_store_build(bool storeBuild, int played, bool shown)
    {
        Constants.ForPlayStore = storeBuild;
        PlayerPrefs.SetInt(Constants.GV_Pref_MatchCount, played);
        var button = _f.AddPanel("KycButton");
        // The component sits on a holder of its own, activated last, so the build flag and the
        // match count are in place before it decides whether to show the button.
        var holder = _f.AddPanel("Holder", active: false);
        holder.AddComponent(new BTN_KYC { kycBtnObj = button });
        holder.SetActive(true);
        Assert.Equal(shown, button.ActiveSelf);
    }
}

/// <summary>The KYC form and a withdrawal against the real service.</summary>
[Collection(ServiceTests.Name)]
public sealed class KycWithdrawServiceTests(ServiceFixture fixture) : IDisposable
{
    private readonly SignedInGame _g = new(fixture.Service);

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// A complete form, in which a test spoils one value to provoke a refusal. State 12 and ID type
    /// 2 come back as ST&gt;12 and IDT&gt;2 in the stored text.
    /// </summary>
    private UI_KYC Form(string name)
    {
        var obj = new SceneObject("Kyc");
        return (UI_KYC)obj.AddComponent(new UI_KYC
        {
            In_FullName = name, In_DOB = "01/02/1990", In_EMail = "a@b.in", In_City = "Pune", In_ID_Number = "A123", In_State = 12, In_ID_Type = 2,
        });
    }

    /// <summary>
    /// Reads the form as the service stored it, null while none has arrived. SingleAsync throws
    /// unless exactly one account has this number.
    /// </summary>
    private string? KycText() => _g.Db(db => db.Accounts.Where(a => a.UserName == _g.Number).Select(a => a.KycText).SingleAsync());

    [Fact]
    public void The_form_goes_as_one_tagged_text_in_order_a_pipe_in_a_value_as_typed_and_a_refusal_shows_its_reason()
    {
        var missing = Form("Asha Rao");
        missing.In_City = "";
        missing.UI_Finish();
        Assert.Equal(UI_KYC.Txt_Missing, _g.Answer(UI_KYC.Title, Util_MessageBox.BTN.Okay));
        Assert.Null(KycText());

        Form("Asha | Rao").UI_Finish();
        Assert.Equal(UI_KYC.Txt_Sent, _g.Answer(UI_KYC.Title, Util_MessageBox.BTN.Okay));
        // Each value follows its tag, and pipes join the pairs. The pipe inside the name is not
        // followed by a tag, so it stays part of the name.
        Assert.Equal("IDT>2|IDN>A123|FNM>Asha | Rao|EML>a@b.in|DOB>01/02/1990|CTY>Pune|ST>12", KycText());
        Assert.Equal((int)Constants.IAPState.KYC, GV.Get_Value(Constants.GP_IAPState));

        // A value that forms a tag of its own cannot be read: the service says so and keeps the last form.
        Form("Asha|EML>x").UI_Finish();
        Assert.Equal("The KYC details could not be read. Please fill the form again.", _g.Answer("Message", Util_MessageBox.BTN.Okay));
        Assert.Null(_g.Box(UI_KYC.Title));
        Assert.Equal("IDT>2|IDN>A123|FNM>Asha | Rao|EML>a@b.in|DOB>01/02/1990|CTY>Pune|ST>12", KycText());
    }

    /// <summary>
    /// A null reason stands for the general bad-amount text, which also meets signs, spaces and
    /// exponents. Taking 110 from 300 would leave 190, so the text offers 300 - 200 = 100; with a
    /// balance of 70 there is nothing to offer.
    /// </summary>
    [Theory]
    [InlineData("", 300, null)]
    [InlineData("abc", 300, null)]
    [InlineData("1e3", 300, null)]
    [InlineData("-100", 300, null)]
    [InlineData(" 100", 300, null)]
    [InlineData("105", 300, null)]
    [InlineData("110", 300, "Your cash balance is 300, and a withdrawal must leave 200 in it: you can take out up to 100 now.")]
    [InlineData("100", 70, "Your cash balance is 70, and a withdrawal must leave 200 in it.\nWin some more cash first.")]
    public void An_amount_refused_on_screen_says_why_and_sends_nothing(string typed, int cash, string? reason)
    {
        var root = _g.Ui.Ui.AddPanel("Withdraw", active: false);
        var ui = new UI_Withdraw();
        root.AddComponent(ui);
        root.SetActive(true);
        GV.Set_Value(Constants.GV_Cash, cash);
        ui.In_Amount = typed;

        ui.UI_Finish();

        Assert.Equal(reason ?? UI_Withdraw.Txt_BadAmount, _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));
        // Half a second gives a late box, such as a confirmation or an answer from the service,
        // time to appear.
        _g.Run(0.5);
        Assert.Empty(_g.Boxes);
    }

    [Fact]
    public void A_confirmed_withdrawal_reaches_the_service_and_waits_for_approval_and_one_before_approval_is_refused()
    {
        _g.GiveCash(300);
        Form("Asha Rao").UI_Finish();
        _g.Answer(UI_KYC.Title, Util_MessageBox.BTN.Okay);
        var root = _g.Ui.Ui.AddPanel("Withdraw", active: false);
        InputField Field(string name, string text)
        {
            var f = new SceneObject(name, root).AddComponent<InputField>();
            f.Text = text;
            return f;
        }
        var ui = new UI_Withdraw { accountName = Field("AccountName", "Asha Rao"), accountNumber = Field("AccountNumber", "001234567") };
        root.AddComponent(ui);
        root.SetActive(true);
        ui.In_Amount = "100";

        ui.UI_Finish_AccountNumber();
        Assert.EndsWith(" will be sent via Account Transfer", _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));
        // The confirmation comes first and the refusal after it: a missing approval does not stop
        // the player from reaching the confirmation.
        Assert.Equal("Your KYC details have not been approved yet.", _g.Answer("Message", Util_MessageBox.BTN.Okay));

        // Closing the confirmation sends nothing.
        Assert.True(_g.ApproveKyc());
        ui.UI_Finish_AccountNumber();
        _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Close);
        _g.Run(0.5);
        Assert.Empty(_g.Boxes);

        ui.UI_Finish_AccountNumber();
        Assert.Equal("Amount 100 will be deducted from Vornek\nafter 5% tax, Amount 95 will be sent via Account Transfer",
            _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));
        Assert.Equal(UI_Withdraw.Pending_Text(100), _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));
        // The balance drops by the full 100 while the payout still waits, from 300 to the 200 that
        // must stay. The tax comes out of what is sent, not on top.
        Assert.Equal(200, _g.Cash);
        Assert.Equal((int)Constants.IAPState.Complete, GV.Get_Value(Constants.GP_IAPState));

        // The PayPal form sends its three details.
        _g.GiveCash(100);
        // The gift above brings the balance from 200 back to 300, just enough for a second
        // withdrawal of 100.
        ui.paypalName = Field("PaypalName", "Asha");
        ui.emailId = Field("Email", "a@b.in");
        ui.paypalId = Field("PaypalId", "asha-pp");
        ui.UI_Finish_PayPal();
        Assert.EndsWith(" will be sent via Paypal", _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));
        Assert.Equal(UI_Withdraw.Pending_Text(100), _g.Answer(UI_Withdraw.Title, Util_MessageBox.BTN.Okay));

        var id = _g.AccountId();
        // Two rows show that the refused and the closed attempts left nothing behind. The amounts
        // are stored before tax, and the account number as text, so its leading zeros survive.
        var payouts = _g.Db(db => db.PendingPayouts.Where(p => p.AccountId == id).OrderBy(p => p.Id).Select(p => new { p.Amount, p.Method, p.Details }).ToListAsync());
        Assert.Equal([(100L, "Account", "ACN>Asha Rao|ACC>001234567"), (100L, "PayPal", "PPN>Asha|EML>a@b.in|PPI>asha-pp")],
            payouts.Select(p => (p.Amount, p.Method, p.Details)));
    }
}
