/*
 * Plays one long session in a real window against a service started for the test, each stage
 * building on the account state left by the one before. The test method sets up the data folder,
 * the service and the game, Play walks through the screens, and the small helpers below it sign
 * in, open, leave and fill them. Results are checked on three sides: what the screen shows, what
 * Network_Manager.playerData holds and what the service's database stores. The window advances
 * only while RunUntil or a helper steps it, so service work goes through Await to keep the frames
 * coming.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.EntityFrameworkCore;
using Ludo.Service.Tests.Support;
using static Ludo.Desktop.Tests.ScreenDriver;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The account screens played as a person plays them, in a real window against the real service on a
/// free loopback port (the sign-in code is read where the service sends it): a daily spin, cash bought through the store's checkout (and one checkout
/// cancelled), a board skin bought and then seen on the next match's board, the profile, the KYC form
/// and a withdrawal that waits for approval. Set LUDO_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class AccountWindowTests
{
    /// <summary>
    /// The number as typed, without a country code. The same text is the account's user name and
    /// the phone number of the payout, while the sign-in code is looked up with +91 in front.
    /// </summary>
    private const string Number = "9812345670";

    [WindowFact]
    public void Spin_buy_cash_buy_a_board_skin_see_it_on_the_board_fill_the_kyc_form_and_ask_for_a_withdrawal()
    {
        var data = Directory.CreateTempSubdirectory("ludo-account-");
        // The pictures lie inside the data folder, so Keep has to run before that folder is
        // deleted.
        var shots = Directory.CreateDirectory(Path.Combine(data.FullName, "shots"));
        // Environment variables belong to the whole process, so the old value is put back at the
        // end; a null there removes the variable again.
        var before = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", data.FullName);
        // Waiting here, instead of making the test async, keeps the window's creation and all its
        // steps on one thread.
        var service = Task.Run(() => TestService.StartAsync()).GetAwaiter().GetResult();
        try
        {
            // Declared inside the outer try, so the game is disposed before the finally block
            // stops the service it talks to. The inner catch still has a live window to take a
            // picture of.
            using var host = StartGame(data, service.Endpoint.BaseUri.ToString());
            try
            {
                Play(host, shots, service);
            }
            catch
            {
                // What the window showed when a step failed.
                Shot(host, shots, "failed-step.png");
                throw;
            }
        }
        finally
        {
            Keep(shots);
            EmbeddedService.Stop();
            Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
            Environment.SetEnvironmentVariable("LUDO_DATA_DIR", before);
            data.Delete(recursive: true);
        }
    }

    private static void Play(EngineHost host, DirectoryInfo shots, TestService service)
    {
        {
            var window = FindWindow(host);
            SignIn(host, window, service);

            // The daily spin: the wheel stops with the service's slot under the pointer.
            Open(host, window, "SpinWheelTile", Constants.UI_PP_SpinWheel);
            var wheel = SpinWheel.inst!;
            // The slots arrive some time after the screen opens, and spinning makes sense only
            // once they are there.
            Assert.True(RunUntil(host, () => wheel.items.Length > 0, 10), "the wheel's slots did not come");
            Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer!.Value);
            var cashBefore = Network_Manager.playerData.cash;
            Click(host, window, Centre(host, "SpinButton"));
            Assert.True(RunUntil(host, () => wheel.displayItemName!.Value.Length > 0, 12), "the wheel did not stop on a prize");
            // The slot index and the prize are held separately, so they are checked against each
            // other first; the next line then checks where that slot is drawn.
            Assert.Equal(wheel.resultItem, wheel.items[wheel.resultIndex].id);
            AssertUnderPointer(host, wheel.resultIndex);
            Assert.True(Network_Manager.playerData.spinTicks > 0);
            // A condition that is never true turns RunUntil into a pause: frames keep running for
            // 0.6 seconds and the result is ignored.
            RunUntil(host, () => false, 0.6);
            Shot(host, shots, "spin.png");
            Assert.True(RunUntil(host, () => wheel.spinTimer!.Value == SpinWheel.Txt_Used, 6), "no \"Spin Used\" after the prize");
            // Accepts a time such as "23:59:58", with an optional day count in front as in "1 d
            // 02:03:04".
            Assert.True(RunUntil(host, () => Regex.IsMatch(wheel.spinTimer!.Value, "^([0-9]+ d )?[0-9]{2}:[0-9]{2}:[0-9]{2}$"), 2), "no countdown after the spin");
            Back(host, window);

            // Cash through the store's checkout; a cancelled checkout says so by its reason.
            Open(host, window, "StoreTile", Constants.UI_PP_Store);
            // The store screen can be open before its packs are listed, so this waits for the pack
            // that is bought later.
            Assert.True(RunUntil(host, () => Descendants(Find(host, Constants.UI_PP_Store, "Packs")).Any(o => o.Name == "cash_800"), 10), "no packs");
            RunUntil(host, () => false, 0.3);
            Shot(host, shots, "store.png");
            Click(host, window, Centre(Find(host, Constants.UI_PP_Store, "cash_120", "Buy")));
            Assert.True(RunUntil(host, () => Active(StoreScreen.UI_Checkout), 3), "the checkout did not open");
            Click(host, window, Centre(Find(host, StoreScreen.UI_Checkout, "Cancel")));
            Assert.True(RunUntil(host, () => Box(host, "Purchase Failed") != null, 3), "a cancelled checkout said nothing");
            // The box shows the bare reason as its text, and this test relies on that exact word.
            Assert.Equal("UserCancelled", Box(host, "Purchase Failed")!.text_Desc!.Value);
            Dismiss(host, window, "Purchase Failed");

            // Read after the cancelled checkout, so the sum below covers the purchase of 800
            // alone.
            var cash = Network_Manager.playerData.cash;
            Click(host, window, Centre(Find(host, Constants.UI_PP_Store, "cash_800", "Buy")));
            Assert.True(RunUntil(host, () => Active(StoreScreen.UI_Checkout), 3), "the checkout did not open");
            Settle(host);
            Shot(host, shots, "store-checkout.png");
            Click(host, window, Centre(Find(host, StoreScreen.UI_Checkout, "Pay")));
            Assert.True(RunUntil(host, () => Box(host, "Store") != null, 10), "the purchase was not confirmed");
            Assert.Equal(cash + 800, Network_Manager.playerData.cash);
            // The player data is right before this line, but the label may follow some frames
            // later, hence the polling. The number is grouped by thousands, as in 1,800 for 1800
            // under English settings.
            Assert.True(RunUntil(host, () => Shown(host, Constants.UI_Title, "Cash", "Value") == (cash + 800).ToString("#,##0"), 2), "the wallet did not show the new cash");
            Dismiss(host, window, "Store");
            Back(host, window);

            // A board skin bought with cash and in use at once (one the wheel did not just give).
            Open(host, window, "CustomizeTile", Constants.UI_PP_Customize);
            Assert.True(RunUntil(host, () => Descendants(Find(host, Constants.UI_PP_Customize, "SkinList")).Any(o => o.Name == "Lava"), 10), "no skins");
            // The wheel may have given one of the two skins, and an owned skin cannot be bought:
            // if Lava is owned, Wood is taken. First throws if the account has both.
            var skin = new[] { "Lava", "Wood" }.First(n => !Network_Manager.playerData.boardSkins!.Contains(n));
            // Taken from the catalogue, so the confirmation text and the deduction below follow a
            // change of price.
            var price = (int)ShopCatalog.Items("Skin").Single(i => i.Name == skin).Price;
            var beforeSkin = Network_Manager.playerData.cash;
            Click(host, window, Centre(Find(host, Constants.UI_PP_Customize, "SkinList", skin, "Action")));
            Assert.True(RunUntil(host, () => Box(host, "Customize Profile") != null, 3), "no confirmation");
            Assert.Equal(SkinItem.Purchase_Text(skin, SkinItem.Type.Skin, price), Box(host, "Customize Profile")!.text_Desc!.Value);
            Settle(host);
            Click(host, window, Centre(Box(host, "Customize Profile")!.button_Okay!.SceneObject));
            // The skin in playerData is the sign that the purchase went through, so the cash is
            // compared only after it has changed.
            Assert.True(RunUntil(host, () => Network_Manager.playerData.bSkin == skin, 10), "the service did not apply the skin");
            Assert.Equal(beforeSkin - price, Network_Manager.playerData.cash);
            var bought = Find(host, Constants.UI_PP_Customize, "SkinList", skin).GetComponent<SkinItem>()!;
            Assert.True(RunUntil(host, () => bought.btnText!.Value == SkinItem.Txt_InUse, 3), "the bought skin is not in use");
            Shot(host, shots, "customize.png");
            Click(host, window, Centre(host, "DiceTab"));
            Assert.True(RunUntil(host, () => Visible(host, Constants.UI_PP_Customize, "DiceList"), 2), "the dice did not show");
            // The row is found by the dice skin the account is using now, whichever that is.
            var dice = Find(host, Constants.UI_PP_Customize, "DiceList", Network_Manager.playerData.dSkin!).GetComponent<SkinItem>()!;
            Assert.Equal(SkinItem.Txt_InUse, dice.btnText!.Value);
            Shot(host, shots, "customize-dice.png");
            Click(host, window, Centre(host, "AvatarTab"));
            Assert.True(RunUntil(host, () => Visible(host, Constants.UI_PP_Customize, "AvatarList"), 2), "the avatars did not show");
            Shot(host, shots, "customize-avatars.png");
            Back(host, window);

            Open(host, window, "ProfileTile", Constants.UI_PP_Profile);
            Assert.Equal(skin, Shown(host, Constants.UI_PP_Profile, "Board", "Name"));
            Assert.NotNull(Find(host, Constants.UI_PP_Profile, "Board", "Picture").GetComponent<Image>()!.Sprite);
            // The bought skin must appear in the list of boards as well as being the one in use.
            Assert.Contains(Descendants(Find(host, Constants.UI_PP_Profile, "Boards")), o => o.Name == skin);
            Shot(host, shots, "profile.png");
            Back(host, window);

            // The KYC form, typed in field by field, with a state and a document picked from the lists.
            Open(host, window, "KycTile", Constants.UI_PP_Kyc);
            TypeInto(host, window, Constants.UI_PP_Kyc, "FullName", "Asha Rao");
            TypeInto(host, window, Constants.UI_PP_Kyc, "Dob", "01/02/1990");
            TypeInto(host, window, Constants.UI_PP_Kyc, "Email", "asha@example.com");
            TypeInto(host, window, Constants.UI_PP_Kyc, "City", "Pune");
            // One click on each Next ends up as ST>1 and IDT>1 in the text stored below.
            Click(host, window, Centre(Find(host, Constants.UI_PP_Kyc, "State", "Next")));
            Click(host, window, Centre(Find(host, Constants.UI_PP_Kyc, "IdType", "Next")));
            TypeInto(host, window, Constants.UI_PP_Kyc, "IdNumber", "ABCDE1234F");
            Shot(host, shots, "kyc.png");
            Click(host, window, Centre(host, "Finish"));
            Assert.True(RunUntil(host, () => Box(host, UI_KYC.Title) != null, 10), "the KYC form was not answered");
            Assert.Equal(UI_KYC.Txt_Sent, Box(host, UI_KYC.Title)!.text_Desc!.Value);
            Dismiss(host, window, UI_KYC.Title);
            var db = service.Db;
            // Compares the whole stored text, key>value pairs joined by |, so both the order of
            // the fields and their spelling are fixed by this line.
            Assert.Equal("IDT>1|IDN>ABCDE1234F|FNM>Asha Rao|EML>asha@example.com|DOB>01/02/1990|CTY>Pune|ST>1", Await(host, async () =>
            {
                await using var ctx = db.Create();
                return await ctx.Accounts.Where(a => a.UserName == Number).Select(a => a.KycText).SingleAsync();
            }));

            // An operator approves the details; the withdrawal then waits for approval of its own.
            Assert.True(Await(host, async () =>
                await OperatorCommands.PendingKycAsync(db, Number) is { } read && await OperatorCommands.ApproveKycAsync(db, Number, read.SubmissionId)));
            // The approval was made directly on the service's database, not through the game, so
            // the withdrawal screen has to pick up the new status by itself; the wait below allows
            // 3 seconds.
            Click(host, window, Centre(host, "ToWithdraw"));
            Assert.True(RunUntil(host, () => Shown(KycScreen.UI_Withdraw), 3), "the withdrawal screen did not open");
            Assert.True(RunUntil(host, () => Shown(host, KycScreen.UI_Withdraw, "Status") == KycScreen.Status((int)Constants.IAPState.Withdraw), 3), "the approval does not show");
            var phone = Find(host, KycScreen.UI_Withdraw, "Phone").GetComponent<InputField>()!;
            // The phone field comes filled with the sign-in number and cannot be edited, so the
            // money goes to the account's own number.
            Assert.Equal((Number, false), (phone.Text, phone.Interactable));
            TypeInto(host, window, KycScreen.UI_Withdraw, "Amount", "150");
            // 5% of 150 is 7.5, which leaves 142.5.
            Assert.Equal("You receive 142.5 after 5% tax", Shown(host, KycScreen.UI_Withdraw, "Payout"));
            Shot(host, shots, "withdraw.png");
            // The full 150 leaves the wallet, not the 142.5 paid out after tax. The pending payout
            // read below stores 150 as well.
            var left = Network_Manager.playerData.cash - 150;
            Click(host, window, Centre(host, "WithdrawButton"));
            Assert.True(RunUntil(host, () => Box(host, UI_Withdraw.Title) != null, 3), "no confirmation");
            Assert.Contains("Amount 142.5 will be sent via PAYTM", Box(host, UI_Withdraw.Title)!.text_Desc!.Value);
            Settle(host);
            Click(host, window, Centre(Box(host, UI_Withdraw.Title)!.button_Okay!.SceneObject));
            // The confirmation and the answer use the same title, so the text tells them apart.
            // The null checks cover the frames in which no such box is open.
            Assert.True(RunUntil(host, () => Box(host, UI_Withdraw.Title)?.text_Desc?.Value == UI_Withdraw.Pending_Text(150), 10), "the payout is not shown pending");
            Assert.Equal(left, Network_Manager.playerData.cash);
            var payout = Await(host, async () =>
            {
                await using var ctx = db.Create();
                // SingleAsync also proves that exactly one payout is waiting; none or two would
                // throw.
                return await ctx.PendingPayouts.Select(p => new { p.Amount, p.Method, p.Details }).SingleAsync();
            });
            Assert.Equal((150L, "Paytm", "PHN>" + Number), (payout.Amount, payout.Method, payout.Details));
            Dismiss(host, window, UI_Withdraw.Title);
            // Two steps back: first out of the withdrawal screen, then out of the KYC form it was
            // opened from.
            Back(host, window);
            Back(host, window);

            // The next match is played on the bought skin.
            Open(host, window, "Play", Constants.UI_Menu_Pot);
            Click(host, window, Centre(host, "PlayButton"));
            Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 10), "the match did not start");
            // Gives the match two seconds of frames to set up its board before its values are
            // read.
            RunUntil(host, () => false, 2);
            Assert.Equal(skin, Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_BSkn));
            // Compares object identity, so it relies on SceneKit.Load returning the same object
            // for the same path.
            Assert.Same(SceneKit.Load("Board/" + skin + "/Pawn"), Util_GlobalValues.Get_Value("P0_Pawn"));
            Shot(host, shots, "match-skin.png");
        }
    }

    private static void SignIn(EngineHost host, string window, TestService service)
    {
        Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
        Click(host, window, Centre(host, "Phone"));
        Type(host, Number);
        Click(host, window, Centre(host, "SendCode"));
        Assert.True(RunUntil(host, () => Active(Constants.UI_Btn_OTP), 15), "the code field did not open");
        RunUntil(host, () => false, 0.6);
        Click(host, window, Centre(host, "Code"));
        // The code is taken from the test service's own record, under the full number, and can be
        // read once the code field is open.
        Type(host, service.Codes.Last("+91" + Number));
        Click(host, window, Centre(host, "Verify"));
        // The main menu can count as shown while the loading element is still active, so both are
        // checked before the next click.
        Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 10), "the main menu did not open");
        RunUntil(host, () => false, 0.6);
    }

    /// <summary>
    /// Expects the button to be on the current screen, and returns after the target is on top and
    /// has had 0.6 seconds of frames.
    /// </summary>
    private static void Open(EngineHost host, string window, string button, string element)
    {
        Click(host, window, Centre(host, button));
        Assert.True(RunUntil(host, () => Shown(element), 3), element + " did not open");
        RunUntil(host, () => false, 0.6);
    }

    private static void Back(EngineHost host, string window)
    {
        // The name is read before the click, because closing the screen changes the list. At least
        // one element must be open, as the last entry is taken.
        var top = UI_Manager.inst!.activeElement[^1].name;
        Click(host, window, Centre(Find(host, top, "Back")));
        Assert.True(RunUntil(host, () => !Active(top), 3), "back did not leave " + top);
        RunUntil(host, () => false, 0.6);
    }

    /// <summary>
    /// The box must already be open, so callers wait for it first. Returning only once it is gone
    /// lets a later wait for the same title find a new box.
    /// </summary>
    private static void Dismiss(EngineHost host, string window, string title)
    {
        Settle(host);
        Click(host, window, Centre(Box(host, title)!.button_Okay!.SceneObject));
        Assert.True(RunUntil(host, () => Box(host, title) == null, 3), title + " did not close");
    }

    private static void TypeInto(EngineHost host, string window, string element, string field, string text)
    {
        Click(host, window, Centre(Find(host, element, field)));
        Type(host, text);
        // Reads the field back, so a lost keystroke or leftover text fails here and not later in
        // the stored form.
        Assert.Equal(text, Find(host, element, field).GetComponent<InputField>()!.Text);
    }

    // The slot's middle stands straight above the wheel's centre, where the pointer is.
    private static void AssertUnderPointer(EngineHost host, int slot)
    {
        var centre = WindowDriver.Centre(Find(host, Constants.UI_PP_SpinWheel, "Spinner"));
        var at = WindowDriver.Centre(Find(host, Constants.UI_PP_SpinWheel, "Slot" + slot));
        var r = Vector2.Distance(centre, at);
        Assert.True(r > 50, "the slot sits in the middle");
        // Screen Y grows downwards, so a slot above the centre has the smaller Y. At a distance of
        // 200 the slot must be more than 190 above the centre and less than 30 to either side.
        Assert.True(centre.Y - at.Y > 0.95f * r && MathF.Abs(at.X - centre.X) < 0.15f * r, $"slot {slot} is not under the pointer: {at} around {centre}");
    }

    // Runs a service step off the frame loop while the window keeps drawing.
    private static T Await<T>(EngineHost host, Func<Task<T>> step)
    {
        var task = Task.Run(step);
        Assert.True(RunUntil(host, () => task.IsCompleted, 10), "the service step did not end");
        // The task has ended by now, so this does not block. It returns the result or rethrows the
        // step's own exception, without an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }
}
