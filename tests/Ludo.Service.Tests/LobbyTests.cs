/*
 * Checks how the lobby room answers profile, shop, reward, KYC and withdrawal requests, and what
 * is stored afterwards. A test makes a new player, sends a request over an open room or through
 * LobbyAsync, and compares the next message with the expected reply. Replies are paired with
 * requests by order alone, so each send is followed by reading its answer before the next one.
 * Refusals go through AssertError, and a closing PL_REFRESH read through Profile shows what state
 * the earlier requests left. The service and its clock are shared, so a test that sets the clock
 * releases it in a finally block.
 */
using System.Globalization;
using System.Text.Json;
using Ludo.Net;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which is what lets a test move the shared
/// clock without disturbing another test of the collection.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class LobbyTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    private Task<long> AccountIdAsync(Player p) => S.AccountIdAsync(p);

    private Task GiveCashAsync(Player p, long amount) => S.GiveAsync(p, amount);

    /// <summary>
    /// Takes the profile from field 0 as JSON. An error reply has the same message type but the
    /// text Error in that field, which does not parse, so the calling test fails here. The element
    /// can be read only while its document is undisposed, so the document must not be put in a
    /// using.
    /// </summary>
    private static JsonElement Profile(Message m)
    {
        Assert.Equal("UserProfileData", m.Type);
        return JsonDocument.Parse(m.GetString(0)).RootElement;
    }

    /// <summary>
    /// A refusal comes back under the type of the request it answers, with Error in field 0 and a
    /// text in field 1. Only the presence of that text is checked, so its wording may change
    /// freely.
    /// </summary>
    private static void AssertError(Message m, string type)
    {
        Assert.Equal(type, m.Type);
        Assert.Equal("Error", m.GetString(0));
        Assert.False(string.IsNullOrWhiteSpace(m.GetString(1)));
    }

    [Theory]
    [InlineData("LOAD_PLAYER_DATA")]
    [InlineData("PL_REFRESH")]
    public async Task Profile_requests_are_answered_with_the_profile(string type)
    {
        var p = await S.NewPlayerAsync(displayName: "Lobbyist");
        Assert.Equal("Lobbyist", Profile(await p.LobbyAsync(type)).GetProperty("m_nickname").GetString());
    }

    [Fact]
    public async Task Profile_requests_without_a_profile_answer_error()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        var m = await p.LobbyAsync("PL_REFRESH");
        Assert.Equal(("UserProfileData", "Error"), (m.Type, m.GetString(0)));
    }

    [Fact]
    public async Task Customising_selects_owned_items_buys_others_at_the_list_price_and_refuses_what_cash_cannot_cover()
    {
        var p = await S.NewPlayerAsync();
        await using var lobby = await p.OpenAsync("LobbyRoom");
        // Sends one change and takes the next message as its answer. In a successful reply fields
        // 0 and 1 repeat the kind and value, and field 2 is the cash left.
        async Task<Message> Cust(string k, string v) { lobby.Send(Message.Create("PL_CUST", k, v)); return await lobby.NextAsync(); }

        var owned = await Cust("Skin", "Blue");
        Assert.Equal(("PL_CUST", "Skin", "Blue", 0u), (owned.Type, owned.GetString(0), owned.GetString(1), owned.GetUInt(2)));

        AssertError(await Cust("Skin", "Lava"), "PL_CUST"); // 50 cash, none held
        await GiveCashAsync(p, 70);
        // 70 cash less the price of 50 leaves the 20 that every later reply and the final profile
        // must still show.
        var bought = await Cust("Skin", "Lava");
        Assert.Equal(("Skin", "Lava", 20u), (bought.GetString(0), bought.GetString(1), bought.GetUInt(2)));
        var again = await Cust("Skin", "Lava"); // owned now: no second charge
        Assert.Equal(20u, again.GetUInt(2));
        Assert.Equal(20u, (await Cust("Dice", "Default")).GetUInt(2));
        Assert.Equal("3", (await Cust("Avatar", "3")).GetString(1));
        var renamed = await Cust("DisplayName", "New Name");
        Assert.Equal(("DisplayName", "New Name"), (renamed.GetString(0), renamed.GetString(1)));

        // Three refusals: a skin that cannot be bought here, a kind that would set money directly,
        // and a name of 25 characters. The profile read below still has Lava, New Name and 20
        // cash, so none of them left a trace.
        AssertError(await Cust("Skin", "Unicorn"), "PL_CUST");
        AssertError(await Cust("Money", "1000"), "PL_CUST");
        AssertError(await Cust("DisplayName", "ThisNameIsFarTooLongForIt"), "PL_CUST");

        lobby.Send(new Message("PL_REFRESH"));
        var profile = Profile(await lobby.NextAsync());
        Assert.Equal("Lava", profile.GetProperty("m_boardSkin").GetString());
        Assert.Equal("3", profile.GetProperty("m_pictureId").GetString());
        Assert.Equal("New Name", profile.GetProperty("m_nickname").GetString());
        Assert.Contains("Lava", profile.GetProperty("m_purchasedBoardSkins").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(20u, profile.GetProperty("m_cash").GetUInt32());
    }

    [Fact]
    public async Task Watched_advertisements_pay_50_coins_up_to_the_daily_limit_which_resets_the_next_utc_day()
    {
        var p = await S.NewPlayerAsync();
        await using var lobby = await p.OpenAsync("LobbyRoom");
        // One hour before midnight UTC, so the whole allowance is used on one date and the next
        // date is only a small step away.
        S.Clock.Set(new DateTime(2030, 5, 1, 23, 0, 0, DateTimeKind.Utc));
        try
        {
            // Runs for left = 2, 1 and 0; decrementing the unsigned 0 wraps to uint.MaxValue,
            // which ends the loop. The coins expected are 550, 600 and 650, counted from the 500 a
            // new player holds.
            for (var left = 2u; left != uint.MaxValue; left--)
            {
                lobby.Send(new Message("PL_COIN"));
                var m = await lobby.NextAsync();
                Assert.Equal(("PL_COIN", left, 500u + 50u * (3 - left)), (m.Type, m.GetUInt(1), m.GetUInt(2)));
            }
            lobby.Send(new Message("PL_COIN"));
            AssertError(await lobby.NextAsync(), "PL_COIN");

            // Just over an hour after the refusal, but on a new UTC date: the allowance is per
            // calendar day, not per 24 hours. The reply shows 2 left again and 650 + 50 = 700
            // coins, so the refused request paid nothing.
            S.Clock.Set(new DateTime(2030, 5, 2, 0, 0, 1, DateTimeKind.Utc));
            lobby.Send(new Message("PL_COIN"));
            var next = await lobby.NextAsync();
            Assert.Equal((2u, 700u), (next.GetUInt(1), next.GetUInt(2)));
        }
        finally
        {
            // Released even when an assertion fails, or the following tests would run at this
            // fixed time.
            S.Clock.Release();
        }
    }

    [Fact]
    public async Task One_spin_per_day_with_the_next_from_13_00_59_utc_on_the_following_day()
    {
        var p = await S.NewPlayerAsync();
        await using var lobby = await p.OpenAsync("LobbyRoom");
        var first = new DateTime(2030, 6, 10, 15, 20, 10, DateTimeKind.Utc);
        S.Clock.Set(first);
        try
        {
            lobby.Send(new Message("PL_SPIN"));
            var spin = await lobby.NextAsync();
            Assert.Equal("PL_SPIN", spin.Type);
            Assert.Equal(5, spin.Count);
            // Field 4 carries the time of the spin as ticks in text, equal to the service clock
            // and not to the machine's time.
            Assert.Equal(first.Ticks.ToString(CultureInfo.InvariantCulture), spin.GetString(4));
            Assert.Contains(spin.GetString(2), new[] { "Coin", "Cash", "Cash_Coin", "Board", "Dice", "None" });

            // One second before the limit. Less than 24 hours have passed since 15:20:10, and the
            // refusal here with the success a second later shows that the limit is a time of day,
            // not a full day's wait.
            S.Clock.Set(new DateTime(2030, 6, 11, 13, 0, 58, DateTimeKind.Utc));
            lobby.Send(new Message("PL_SPIN"));
            AssertError(await lobby.NextAsync(), "PL_SPIN");

            S.Clock.Set(new DateTime(2030, 6, 11, 13, 0, 59, DateTimeKind.Utc));
            lobby.Send(new Message("PL_SPIN"));
            Assert.NotEqual("Error", (await lobby.NextAsync()).GetString(0));

            lobby.Send(new Message("PL_REFRESH"));
            // The stored spin time is that of the second spin; the refused one did not move it.
            // Ticks ignore the DateTimeKind, so the value built here without one compares equal.
            Assert.Equal(new DateTime(2030, 6, 11, 13, 0, 59).Ticks, Profile(await lobby.NextAsync()).GetProperty("m_spinTicks").GetInt64());
        }
        finally
        {
            S.Clock.Release();
        }
    }

    [Fact]
    public async Task Spin_prizes_land_in_the_wallet_with_their_ledger_rows()
    {
        var p = await S.NewPlayerAsync();
        var id = await AccountIdAsync(p);
        var day = new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        await using var lobby = await p.OpenAsync("LobbyRoom");
        try
        {
            for (var i = 0; i < 12; i++)
            {
                // Two days between spins always passes 13:00:59 of the following day, so none of
                // the twelve is refused whatever prize came before.
                S.Clock.Set(day.AddDays(2 * i));
                lobby.Send(new Message("PL_SPIN"));
                var m = await lobby.NextAsync();
                Assert.NotEqual("Error", m.GetString(0));
            }
        }
        finally
        {
            S.Clock.Release();
        }
        // Prizes are random, so no fixed balance can be expected. Instead each wallet must equal
        // the sum of its ledger rows in the same currency, which also requires the opening balance
        // to have a row.
        await using var db = S.Db.Create();
        foreach (var w in await db.Wallets.Where(w => w.AccountId == id).ToListAsync())
            Assert.Equal(w.Balance, await db.Ledger.Where(l => l.AccountId == id && l.Currency == w.Currency).SumAsync(l => l.Amount));
    }

    [Fact]
    public async Task A_store_receipt_is_credited_once_and_only_to_its_own_account()
    {
        var p = await S.NewPlayerAsync();
        var other = await S.NewPlayerAsync();
        await using var lobby = await p.OpenAsync("LobbyRoom");
        async Task<Message> Iap(string product, string receipt) { lobby.Send(Message.Create("PL_IAP", product, receipt)); return await lobby.NextAsync(); }

        // A receipt is made from a key, an id, a product and a user name. The random id makes this
        // one new to the service, so the first reply is a real credit and the second a repeat.
        var receipt = StoreReceipt.Create(TestService.StoreKey, "r-" + Guid.NewGuid().ToString("N"), "cash_120", p.UserName);
        var ok = await Iap("cash_120", receipt);
        Assert.Equal(("PL_IAP", 120u), (ok.Type, ok.GetUInt(1)));
        Assert.NotEqual("Error", ok.GetString(0));
        // Sent again (its reply lost with a connection): the credit it got, not a second one.
        var again = await Iap("cash_120", receipt);
        Assert.Equal(("PL_IAP", 120u), (again.Type, again.GetUInt(1)));

        // Each receipt from here on has one thing wrong, and its own id, so that no refusal can
        // come from reuse: another player's name, a product other than the one requested, a
        // product that is refused although request and receipt agree, a different key, and text
        // that is no receipt.
        AssertError(await Iap("cash_120", StoreReceipt.Create(TestService.StoreKey, "r-x1", "cash_120", other.UserName)), "PL_IAP");
        AssertError(await Iap("cash_300", StoreReceipt.Create(TestService.StoreKey, "r-x2", "cash_120", p.UserName)), "PL_IAP");
        AssertError(await Iap("cash_999", StoreReceipt.Create(TestService.StoreKey, "r-x3", "cash_999", p.UserName)), "PL_IAP");
        AssertError(await Iap("cash_120", StoreReceipt.Create("wrong-key-wrong-key-wrong-key-wrong"u8.ToArray(), "r-x4", "cash_120", p.UserName)), "PL_IAP");
        AssertError(await Iap("cash_120", "not a receipt"), "PL_IAP");

        lobby.Send(new Message("PL_REFRESH"));
        // 120 is one credit: neither the repeat nor the refused receipts added cash.
        Assert.Equal(120u, Profile(await lobby.NextAsync()).GetProperty("m_cash").GetUInt32());
    }

    /// <summary>
    /// The second form is accepted with a separator inside its name, A|B Person, so a value ends at
    /// the next expected tag and not at the first bar. The refused forms have, in turn, two tags
    /// swapped, ST missing, FNM twice, a letter for IDT, an empty IDN, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("IDT>0|IDN>A123|FNM>Asha|EML>a@b.in|DOB>01/02/1990|CTY>Pune|ST>0", true)]
    [InlineData("IDT>2|IDN>X9|FNM>A|B Person|EML>x@y.z|DOB>1990|CTY>Goa|ST>12", true)]
    [InlineData("IDN>A123|IDT>0|FNM>Asha|EML>a@b.in|DOB>01/02/1990|CTY>Pune|ST>0", false)]
    [InlineData("IDT>0|IDN>A123|FNM>Asha|EML>a@b.in|DOB>01/02/1990|CTY>Pune", false)]
    [InlineData("IDT>0|IDN>A123|FNM>Asha|FNM>Again|EML>a@b.in|DOB>1|CTY>Pune|ST>0", false)]
    [InlineData("IDT>x|IDN>A123|FNM>Asha|EML>a@b.in|DOB>1|CTY>Pune|ST>0", false)]
    [InlineData("IDT>0|IDN>|FNM>Asha|EML>a@b.in|DOB>1|CTY>Pune|ST>0", false)]
    [InlineData("", false)]
    public async Task Kyc_forms_are_stored_as_sent_when_every_tag_appears_once_in_order(string form, bool accepted)
    {
        var p = await S.NewPlayerAsync();
        var m = await p.LobbyAsync("PL_KYC", form);
        if (!accepted)
        {
            AssertError(m, "PL_KYC");
            return;
        }
        Assert.Equal(("m_iapState", "1", 0u), (m.GetString(0), m.GetString(1), m.GetUInt(2)));
        await using var db = S.Db.Create();
        var account = await db.Accounts.SingleAsync(a => a.UserName == p.UserName);
        Assert.Equal((form, 1), (account.KycText, account.IapState));
    }

    [Fact]
    public async Task A_withdrawal_needs_approved_kyc_and_the_amount_rule_and_moves_the_cash_to_a_pending_payout()
    {
        var p = await S.NewPlayerAsync();
        await GiveCashAsync(p, 300);
        await using var lobby = await p.OpenAsync("LobbyRoom");
        // The second and third fields stay the same, so the outcome depends only on the amount,
        // the KYC state and the cash held.
        async Task<Message> Wd(string amount) { lobby.Send(Message.Create("PL_WD", amount, "Paytm", p.UserName)); return await lobby.NextAsync(); }

        AssertError(await Wd("100"), "PL_WD"); // no KYC
        lobby.Send(Message.Create("PL_KYC", "IDT>0|IDN>A1|FNM>Asha|EML>a@b.in|DOB>1990|CTY>Pune|ST>0"));
        await lobby.NextAsync();
        AssertError(await Wd("100"), "PL_WD"); // sent, not approved
        // Approval names a submission as well as the user, so the id of the pending form is looked
        // up first; it exists only because the form was sent above.
        Assert.True(await OperatorCommands.ApproveKycAsync(S.Db, p.UserName, (await OperatorCommands.PendingKycAsync(S.Db, p.UserName))!.Value.SubmissionId));

        // With approval given and 300 cash held, the amount alone decides. 110 is refused although
        // the cash covers it, and 1e3 and empty text must answer an error instead of failing the
        // room. The next reply shows 300 - 100 = 200, so none of these took cash.
        foreach (var bad in new[] { "110", "105", "90", "-100", "1e3", "" }) AssertError(await Wd(bad), "PL_WD");
        var ok = await Wd("100");
        Assert.Equal(("PL_WD", "100", 200u), (ok.Type, ok.GetString(1), ok.GetUInt(2)));
        AssertError(await Wd("100"), "PL_WD"); // 200 left: 100 would leave 100

        var id = await AccountIdAsync(p);
        await using var db = S.Db.Create();
        // Exactly one payout may exist, so a refused request that still wrote one would fail here;
        // the ledger sum of -100 checks the same for the cash.
        var payout = await db.PendingPayouts.SingleAsync(x => x.AccountId == id);
        Assert.Equal((100L, "Paytm"), (payout.Amount, payout.Method));
        Assert.Equal(-100, await db.Ledger.Where(l => l.AccountId == id && l.Reason == "withdrawal").SumAsync(l => l.Amount));
    }

    [Fact]
    public async Task Unknown_requests_and_requests_missing_fields_answer_error_in_band()
    {
        var p = await S.NewPlayerAsync();
        await using var lobby = await p.OpenAsync("LobbyRoom");
        // Covers an unknown type, too few fields, a number where text belongs, and a field on a
        // request that takes none. All go through one connection, so each answer also shows that
        // the room survived the request before it.
        foreach (var (type, fields) in new (string, object[])[]
                 {
                     ("PL_NOPE", []), ("PL_CUST", ["Skin"]), ("PL_IAP", ["cash_50"]), ("PL_KYC", []), ("PL_WD", ["100"]),
                     ("PL_REDEEM", ["CODE"]), ("PL_CUST", ["Skin", 5u]), ("PL_COIN", [true]),
                 })
        {
            lobby.Send(Message.Create(type, fields));
            AssertError(await lobby.NextAsync(), type);
        }
        lobby.Send(new Message("PL_REFRESH"));
        // Still the opening 500, so the malformed PL_COIN paid nothing.
        Assert.Equal(500u, Profile(await lobby.NextAsync()).GetProperty("m_coin").GetUInt32());
    }
}
