/*
 * Answers the login and lobby requests of one account, each with a single Message. The login room
 * uses LoginGreetingAsync and CreateProfileAsync; lobby requests enter through HandleAsync, which
 * picks a private handler by message type. A handler opens its own database context and checks the
 * request before it writes. Those that move money or items then work inside a transaction from
 * dbs.WriteAsync, so that a refusal before CommitAsync leaves no trace. Daily rewards, spins and
 * purchases first claim their right with a write that only one of two rival calls can win, and
 * credit the wallet after that.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Economy;
using Ludo.Service.Hosting;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Lobby;

/// <summary>
/// What the login and lobby rooms do for one account. Calls for one account arrive one at a time
/// (through its account grain); every balance change still goes through the conditional updates of
/// <see cref="WalletStore"/>, so a second node or a game room paying prizes cannot break the balance.
/// </summary>
public sealed class LobbyService(ILudoDb dbs, Catalog catalog, ServiceSettings settings, ServiceKeys keys, ServiceClock time, ILogger<LobbyService> log)
{
    public const string UserProfileData = RoomMessages.UserProfileData;
    public const string CreateProfile = RoomMessages.CreateProfile;
    public const string ProfileCreationFailed = RoomMessages.ProfileCreationFailed;
    public const string Error = RoomMessages.Error;

    // ---- Login room ----

    /// <summary>The login room's greeting: the profile when there is one, else a request to create it.</summary>
    public async Task<Message> LoginGreetingAsync(long accountId, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var json = await ProfileJsonAsync(db, accountId, ct);
        // ProfileJsonAsync gives null when the account has no profile, and that null alone decides
        // between the two greetings.
        return json == null ? new Message(CreateProfile) : Message.Create(UserProfileData, json);
    }

    /// <summary>The client's "CreateProfile": unique id, "1", display name, "&lt;/email/&gt;".</summary>
    public async Task<Message> CreateProfileAsync(long accountId, string[] fields, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var account = await db.Accounts.AsNoTracking().SingleOrDefaultAsync(a => a.Id == accountId, ct);
        if (account == null) return new Message(ProfileCreationFailed);
        var existing = await ProfileJsonAsync(db, accountId, ct);
        // A repeated request is answered with the profile that exists, before its fields are
        // looked at, so a client whose first reply was lost can simply ask again.
        if (existing != null) return Message.Create(UserProfileData, existing);
        // The first field must equal the account's own user name, compared exactly, and the third
        // is the display name. The second field and anything after the third are not checked or
        // stored.
        if (fields.Length < 3 || fields[0] != account.UserName || !DisplayNames.IsValid(fields[2]))
            return new Message(ProfileCreationFailed);

        var now = Now;
        // The profile, the starting items and the welcome coins are committed together: no account
        // ends up with a profile but without its boards, or with coins but no profile.
        await using (var tx = await dbs.WriteAsync(db, ct))
        {
            db.Profiles.Add(new Profile
            {
                AccountId = accountId,
                DisplayName = fields[2],
                BoardSkin = Catalog.ClassicBoards[0],
                DiceSkin = Catalog.DefaultDice,
            });
            // The new player owns each classic board and wears the first. The default dice is
            // recorded as owned too, so that choosing it again in CustomiseAsync finds it owned.
            foreach (var b in Catalog.ClassicBoards) db.OwnedItems.Add(new OwnedItem { AccountId = accountId, Kind = Catalog.BoardSkin, Name = b });
            db.OwnedItems.Add(new OwnedItem { AccountId = accountId, Kind = Catalog.DiceSkin, Name = Catalog.DefaultDice });
            try
            {
                // Saved before the coins are credited, so that a profile made meanwhile by another
                // call shows up here as a duplicate and no welcome coins are paid for it.
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
            {
                // Leaves the transaction uncommitted, which undoes the rows of this attempt.
                return new Message(ProfileCreationFailed);
            }
            // A setting of 0 or less pays nothing. The reference holds only the account id, so it
            // is the same for any welcome credit of this account.
            if (settings.Economy.WelcomeCoins > 0)
                await WalletStore.CreditAsync(db, accountId, Currency.Coin, settings.Economy.WelcomeCoins, "welcome", "welcome:" + accountId, now, ct);
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        // Logged only once the commit has succeeded, so the log names no profile that was rolled
        // back.
        Accounts.AccountLog.ProfileCreated(log, accountId);
        db.ChangeTracker.Clear();
        // Read back from the database, so the reply holds the balances and items as stored. The
        // profile has just been committed, hence no null is expected here.
        return Message.Create(UserProfileData, (await ProfileJsonAsync(db, accountId, ct))!);
    }

    // ---- Lobby room ----

    public async Task<Message> HandleAsync(long accountId, string type, string[] f, CancellationToken ct = default)
    {
        // The length checks in the cases below guard the fixed field positions the handlers read:
        // a short request is answered by Missing and does not fail on an index.
        switch (type)
        {
            case RoomMessages.LoadPlayerData:
            case RoomMessages.Refresh:
            {
                await using var db = dbs.Create();
                // Without a profile the message keeps its type and carries Error where the JSON
                // would be.
                return Message.Create(UserProfileData, await ProfileJsonAsync(db, accountId, ct) ?? Error);
            }
            case RoomMessages.Customise: return f.Length < 2 ? Missing(type) : await CustomiseAsync(accountId, f[0], f[1], ct);
            case RoomMessages.CoinReward: return await AdRewardAsync(accountId, ct);
            case RoomMessages.Spin: return await SpinAsync(accountId, ct);
            case RoomMessages.Purchase: return f.Length < 2 ? Missing(type) : await PurchaseAsync(accountId, f[0], f[1], ct);
            case RoomMessages.Kyc: return f.Length < 1 ? Missing(type) : await KycAsync(accountId, f[0], ct);
            case RoomMessages.Withdraw: return f.Length < 2 ? Missing(type) : await WithdrawAsync(accountId, f, ct);
            case RoomMessages.Redeem: return Fail(type, "Coupons cannot be redeemed yet.");
            case TableMessages.Block:
            case TableMessages.Unblock:
            case TableMessages.Blocked:
                return await new Tables.ChatSafety(dbs, time).HandleLobbyAsync(accountId, type, f, ct);
            default: return Fail(type, "This request is not known.");
        }
    }

    private async Task<Message> CustomiseAsync(long accountId, string key, string value, CancellationToken ct)
    {
        await using var db = dbs.Create();
        // Loaded with tracking, unlike most reads here: the property changes below are written by
        // SaveChangesAsync.
        var profile = await db.Profiles.SingleOrDefaultAsync(p => p.AccountId == accountId, ct);
        if (profile == null) return Fail(RoomMessages.Customise, "Create your profile first.");

        if (key == "DisplayName")
        {
            if (!DisplayNames.IsValid(value)) return Fail(RoomMessages.Customise, "A name has 1 to 20 letters, digits or signs.");
            profile.DisplayName = value;
            await db.SaveChangesAsync(ct);
            // A new name is free, but the reply has the same shape as for an item, with the cash
            // balance last.
            return Message.Create(RoomMessages.Customise, key, value, ProfileJson.Clamp(await WalletStore.BalanceAsync(db, accountId, Currency.Cash, ct)));
        }
        // The key serves three times: as the kind in the catalogue, as the kind of the owned item
        // and as the choice of profile field below. Other keys stop here, so the switch's default
        // can only mean the avatar.
        if (key is not (Catalog.BoardSkin or Catalog.DiceSkin or Catalog.Avatar))
            return Fail(RoomMessages.Customise, "This cannot be changed.");

        // The item, and with it the price, comes from the catalogue; the request only names it.
        var item = catalog.Find(key, value);
        if (item == null) return Fail(RoomMessages.Customise, "This item is not in the shop.");
        var owned = await db.OwnedItems.AnyAsync(o => o.AccountId == accountId && o.Kind == key && o.Name == value, ct);
        await using var tx = await dbs.WriteAsync(db, ct);
        // An item owned already is put on without a charge. One with price 0 skips the debit but
        // is still recorded as owned.
        if (!owned)
        {
            if (item.Price > 0 &&
                await WalletStore.TryDebitAsync(db, accountId, Currency.Cash, item.Price, "buy:" + key, null, Now, ct) == null)
                return Fail(RoomMessages.Customise, "You don't have enough cash for this item.");
            db.OwnedItems.Add(new OwnedItem { AccountId = accountId, Kind = key, Name = value });
        }
        switch (key)
        {
            case Catalog.BoardSkin: profile.BoardSkin = value; break;
            case Catalog.DiceSkin: profile.DiceSkin = value; break;
            default: profile.PictureId = value; break;
        }
        // Writes the new ownership and the changed profile field in the transaction that holds the
        // debit, so cash is not taken without the item being given.
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return Message.Create(RoomMessages.Customise, key, value, ProfileJson.Clamp(await WalletStore.BalanceAsync(db, accountId, Currency.Cash, ct)));
    }

    private async Task<Message> AdRewardAsync(long accountId, CancellationToken ct)
    {
        var now = Now;
        // Whole UTC days, so the allowance starts anew at midnight UTC and not 24 hours after the
        // last reward.
        var day = (int)(now / TimeSpan.TicksPerDay);
        var limit = settings.Economy.DailyAdLimit;
        await using var db = dbs.Create();
        var p = await db.Profiles.AsNoTracking().SingleOrDefaultAsync(x => x.AccountId == accountId, ct);
        if (p == null) return Fail(RoomMessages.CoinReward, "Create your profile first.");
        // A count stored on another day is worth 0 today; no job has to reset it. With a limit of
        // 5 and 2 rewards taken today, count is 2, the row is set to 3 and the reply says 5 - 2 -
        // 1 = 2 are left.
        var count = p.AdDay == day ? p.AdCount : 0;
        if (count >= limit) return Fail(RoomMessages.CoinReward, "No more rewards today. Come back tomorrow!");

        await using var tx = await dbs.WriteAsync(db, ct);
        var oldDay = p.AdDay;
        var oldCount = p.AdCount;
        // Moves the counter only if day and count are still as read. If two calls both read 2, one
        // sets 3 and the other matches no row and is turned away, so one step of the counter pays
        // once.
        var moved = await db.Profiles
            .Where(x => x.AccountId == accountId && x.AdDay == oldDay && x.AdCount == oldCount)
            .ExecuteUpdateAsync(s => s.SetProperty(x => x.AdDay, day).SetProperty(x => x.AdCount, count + 1), ct);
        if (moved == 0) return Fail(RoomMessages.CoinReward, "Please try again.");
        // The reference names the day and the number of the reward within it, so each step of the
        // counter has its own.
        var coins = await WalletStore.CreditAsync(db, accountId, Currency.Coin, settings.Economy.AdRewardCoins, "ad",
            $"ad:{accountId}:{day}:{count + 1}", now, ct);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        // The cast cannot wrap: count is below limit here, so the result is 0 or more.
        return Message.Create(RoomMessages.CoinReward, "Coin", (uint)(limit - count - 1), ProfileJson.Clamp(coins));
    }

    private async Task<Message> SpinAsync(long accountId, CancellationToken ct)
    {
        var now = time.UtcNow;
        await using var db = dbs.Create();
        var p = await db.Profiles.AsNoTracking().SingleOrDefaultAsync(x => x.AccountId == accountId, ct);
        if (p == null) return Fail(RoomMessages.Spin, "Create your profile first.");
        // A first check on the row as read; the conditional update below settles it when two spins
        // arrive together.
        if (!SpinRule.MaySpin(p.SpinTicks, now)) return Fail(RoomMessages.Spin, "You have used today's spin. Come back tomorrow!");

        // Draws a number from 0 up to, but not including, the total weight, using the
        // cryptographic generator so that results cannot be predicted. The total must be above 0,
        // or GetInt32 throws.
        var slot = catalog.PickSlot(RandomNumberGenerator.GetInt32(catalog.TotalSpinWeight));
        var ticks = now.Ticks;
        var old = p.SpinTicks;
        await using var tx = await dbs.WriteAsync(db, ct);
        // Claims the spin before any prize is given: the row changes only while it holds the time
        // read above. A rival spin that got in first leaves no match, and the slot drawn here is
        // dropped.
        if (await db.Profiles.Where(x => x.AccountId == accountId && x.SpinTicks == old)
                .ExecuteUpdateAsync(s => s.SetProperty(x => x.SpinTicks, ticks), ct) == 0)
            return Fail(RoomMessages.Spin, "You have used today's spin. Come back tomorrow!");
        // Built from the same ticks that were stored as the spin's time, which ties the prize in
        // the wallet to that spin.
        var key = $"spin:{accountId}:{ticks}";
        switch (slot.Kind)
        {
            case "Coin":
                await WalletStore.CreditAsync(db, accountId, Currency.Coin, long.Parse(slot.Value, CultureInfo.InvariantCulture), "spin", key, ticks, ct);
                break;
            case "Cash":
                await WalletStore.CreditAsync(db, accountId, Currency.Cash, long.Parse(slot.Value, CultureInfo.InvariantCulture), "spin", key, ticks, ct);
                break;
            case "Cash_Coin":
            {
                // The value holds cash first, then coins: "50_1000" would credit 50 cash and 1000
                // coins. The suffixes give the two credits separate references.
                var parts = slot.Value.Split('_');
                await WalletStore.CreditAsync(db, accountId, Currency.Cash, long.Parse(parts[0], CultureInfo.InvariantCulture), "spin", key + ":cash", ticks, ct);
                await WalletStore.CreditAsync(db, accountId, Currency.Coin, long.Parse(parts[1], CultureInfo.InvariantCulture), "spin", key + ":coin", ticks, ct);
                break;
            }
            case "Board":
            case "Dice":
            {
                // The slot's short names are turned into the kinds under which items are stored
                // and looked up.
                var kind = slot.Kind == "Board" ? Catalog.BoardSkin : Catalog.DiceSkin;
                if (!await db.OwnedItems.AnyAsync(o => o.AccountId == accountId && o.Kind == kind && o.Name == slot.Value, ct))
                    db.OwnedItems.Add(new OwnedItem { AccountId = accountId, Kind = kind, Name = slot.Value });
                var v = slot.Value;
                // The prize is also put on at once, in place of the skin worn so far, even when
                // the player owned it before.
                if (kind == Catalog.BoardSkin)
                    await db.Profiles.Where(x => x.AccountId == accountId).ExecuteUpdateAsync(s => s.SetProperty(x => x.BoardSkin, v), ct);
                else
                    await db.Profiles.Where(x => x.AccountId == accountId).ExecuteUpdateAsync(s => s.SetProperty(x => x.DiceSkin, v), ct);
                break;
            }
        }
        // Needed for an item prize, whose ownership row is only tracked until now; the profile
        // updates above have already run in the same transaction.
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return Message.Create(RoomMessages.Spin, slot.Description, slot.Id, slot.Kind, slot.Value, ticks.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<Message> PurchaseAsync(long accountId, string productId, string receipt, CancellationToken ct)
    {
        // The receipt is checked with the store key, and the product and user compared below are
        // those it names. Its id must be non-empty and fit the column, since it is stored as the
        // mark that the receipt is used.
        if (!StoreReceipt.TryRead(keys.StoreKey, receipt, out var receiptId, out var receiptProduct, out var receiptUser) ||
            receiptId.Length is 0 or > Columns.ReceiptId || !PlainText.IsClean(receiptId))
            return Fail(RoomMessages.Purchase, "The purchase could not be verified.");
        if (receiptProduct != productId) return Fail(RoomMessages.Purchase, "The purchase does not match the product.");
        var pack = catalog.FindPack(productId);
        if (pack == null) return Fail(RoomMessages.Purchase, "This product is not sold here.");
        await using var db = dbs.Create();
        var userName = await db.Accounts.Where(a => a.Id == accountId).Select(a => a.UserName).SingleOrDefaultAsync(ct);
        // An account that does not exist gives a null name, which does not match a receipt's user
        // either.
        if (userName != receiptUser) return Fail(RoomMessages.Purchase, "This purchase belongs to another account.");

        var now = Now;
        await using var tx = await dbs.WriteAsync(db, ct);
        // The used receipt is inserted before the credit and in the same transaction: a second use
        // fails on the duplicate before any cash moves, and a failed credit leaves the receipt
        // unused.
        db.UsedReceipts.Add(new UsedReceipt { ReceiptId = receiptId, AccountId = accountId, ProductId = productId, UsedTicks = now });
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            // The same account sending its receipt again (a reply lost with a dropped connection) hears the credit it
            // got, and is not credited twice; the receipt is the other account's only if it was stolen.
            // (PostgreSQL takes no query in a transaction that failed: it is rolled back first.)
            await db.Database.RollbackTransactionAsync(ct);
            // The row that failed to insert is still tracked as new; clearing it keeps a save on
            // this context from trying it again.
            db.ChangeTracker.Clear();
            // The balance sent is the present one, which may differ from the one just after the
            // purchase.
            if (await db.UsedReceipts.AnyAsync(r => r.ReceiptId == receiptId && r.AccountId == accountId, ct))
                return Message.Create(RoomMessages.Purchase, productId, ProfileJson.Clamp(await WalletStore.BalanceAsync(db, accountId, Currency.Cash, ct)));
            return Fail(RoomMessages.Purchase, "This purchase has been credited already.");
        }
        // The amount is the catalogue's for this pack; the receipt decides only which product was
        // bought.
        var cash = await WalletStore.CreditAsync(db, accountId, Currency.Cash, pack.Cash, "purchase:" + productId, "iap:" + receiptId, now, ct);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        Accounts.AccountLog.PurchaseCredited(log, accountId, productId, pack.Cash);
        return Message.Create(RoomMessages.Purchase, productId, ProfileJson.Clamp(cash));
    }

    private async Task<Message> KycAsync(long accountId, string text, CancellationToken ct)
    {
        // KycForm.TryParse refuses such characters too; testing them first lets the player read
        // the more exact reason.
        if (!PlainText.IsClean(text))
            return Fail(RoomMessages.Kyc, "The KYC details hold characters that cannot be used (control, direction or invisible characters). Please type them again.");
        // Only the form is checked: the parsed values are discarded and the text is stored as
        // sent.
        if (!KycForm.TryParse(text, out _)) return Fail(RoomMessages.Kyc, "The KYC details could not be read. Please fill the form again.");
        await using var db = dbs.Create();
        var kyc = (int)IapStates.Kyc;
        // Text and state change in one statement, whatever the state was before. Sending the form
        // again therefore takes an account at Withdraw or Complete back to Kyc, where
        // WithdrawAsync refuses it. No row changed means no such account.
        if (await db.Accounts.Where(a => a.Id == accountId)
                .ExecuteUpdateAsync(s => s.SetProperty(a => a.KycText, text).SetProperty(a => a.IapState, kyc), ct) == 0)
            return Fail(RoomMessages.Kyc, "The account was not found.");
        Accounts.AccountLog.KycSubmitted(log, accountId);
        var cash = await WalletStore.BalanceAsync(db, accountId, Currency.Cash, ct);
        return Message.Create(RoomMessages.Kyc, "m_iapState", kyc.ToString(CultureInfo.InvariantCulture), ProfileJson.Clamp(cash));
    }

    /// <summary>RoomMessages.Withdraw: 0 the amount (decimal), 1 the payout method, 2 its details (optional).</summary>
    private async Task<Message> WithdrawAsync(long accountId, string[] f, CancellationToken ct)
    {
        // exactly decimal digits: long.TryParse alone would read "100\0" as 100
        if (!PlainText.IsDigits(f[0], 18) || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            return Fail(RoomMessages.Withdraw, "Please enter a valid Amount.");
        var details = f.Length > 2 ? f[2] : "";
        // The lengths are held to the columns' sizes, so that the payout row saved after the debit
        // fits. The method is required; the details may be empty.
        if (f[1].Length is 0 or > Columns.PayoutMethod || details.Length > Columns.PayoutDetails || !PlainText.IsClean(f[1]) || !PlainText.IsClean(details))
            return Fail(RoomMessages.Withdraw, "Please enter the payout details again: they are too long or hold characters that cannot be used.");
        await using var db = dbs.Create();
        var state = await db.Accounts.Where(a => a.Id == accountId).Select(a => a.IapState).SingleOrDefaultAsync(ct);
        // Complete ranks above Withdraw, so an account that has withdrawn before passes as well.
        // An account that is not found reads as 0, None, and is refused.
        if (state < (int)IapStates.Withdraw) return Fail(RoomMessages.Withdraw, "Your KYC details have not been approved yet.");
        var balance = await WalletStore.BalanceAsync(db, accountId, Currency.Cash, ct);
        // Works on a balance read outside the transaction, which is enough to refuse a bad amount
        // early but does not settle the matter.
        if (!IsValidWithdrawal(amount, balance))
            return Fail(RoomMessages.Withdraw, "Please enter a valid Amount: a multiple of 10, at least 100, leaving at least 200.");

        var now = Now;
        await using var tx = await dbs.WriteAsync(db, ct);
        // The rule is checked again by the debit itself: the amount plus the 200 that must stay.
        var left = await WalletStore.TryDebitAsync(db, accountId, Currency.Cash, amount, "withdrawal", null, now, ct);
        // Another node or a game may have changed the balance since it was read. If 300 was read
        // but 250 is there now, a debit of 100 succeeds and leaves 150; returning here without a
        // commit gives the 100 back.
        if (left == null || left < 200) return Fail(RoomMessages.Withdraw, "Please enter a valid Amount: a multiple of 10, at least 100, leaving at least 200.");
        // The request to pay out stands or falls with the debit, as both are in one transaction.
        db.PendingPayouts.Add(new PendingPayout { AccountId = accountId, Amount = amount, Method = f[1], Details = details, CreatedTicks = now });
        var complete = (int)IapStates.Complete;
        // Runs at once, ahead of SaveChangesAsync, but inside the transaction, so the state
        // changes only if the payout is recorded.
        await db.Accounts.Where(a => a.Id == accountId).ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, complete), ct);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        Accounts.AccountLog.WithdrawalRequested(log, accountId, amount);
        return Message.Create(RoomMessages.Withdraw, "Pending", amount.ToString(CultureInfo.InvariantCulture), ProfileJson.Clamp(left.Value));
    }

    /// <summary>A multiple of 10, at least 100, and at least 200 left after it.</summary>
    public static bool IsValidWithdrawal(long amount, long balance) => amount >= 100 && amount % 10 == 0 && balance - amount >= 200;

    // Two queries on one connection: the profile with its account and both balances, then the owned
    // items (a list in the same query would need a lateral join, which SQLite lacks).
    private async Task<string?> ProfileJsonAsync(LudoDbContext db, long accountId, CancellationToken ct)
    {
        // Opened by hand because EF Core would otherwise open and close the connection around each
        // query. The close in the finally block is its counterpart and also runs on the early
        // return.
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            var row = await (
                from p in db.Profiles.AsNoTracking()
                join a in db.Accounts.AsNoTracking() on p.AccountId equals a.Id
                where p.AccountId == accountId
                select new
                {
                    Profile = p,
                    Account = a,
                    // one wallet per currency: the sum is its balance, and 0 without one
                    Coin = db.Wallets.Where(w => w.AccountId == accountId && w.Currency == (int)Currency.Coin).Sum(w => w.Balance),
                    Cash = db.Wallets.Where(w => w.AccountId == accountId && w.Currency == (int)Currency.Cash).Sum(w => w.Balance),
                }).SingleOrDefaultAsync(ct);
            // The join yields no row when the profile is missing, and callers read this null as
            // "no profile yet".
            if (row == null) return null;
            // Fetches the items of all kinds in one query; Ordered then picks out one kind at a
            // time in memory.
            var owned = await db.OwnedItems.AsNoTracking().Where(o => o.AccountId == accountId).ToListAsync(ct);
            return ProfileJson.Write(row.Account, row.Profile, row.Coin, row.Cash, Ordered(owned, Catalog.BoardSkin), Ordered(owned, Catalog.DiceSkin));
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }

    /// <summary>
    /// Sorts the owned names of one kind as the catalogue lists them. Names it no longer holds go
    /// last, by ordinal order, so the list is the same on each call: with a catalogue of A, B, C
    /// and owned X, C, A the result is A, C, X.
    /// </summary>
    private List<string> Ordered(List<OwnedItem> owned, string kind)
    {
        var names = owned.Where(o => o.Kind == kind).Select(o => o.Name).ToList();
        var order = catalog.Items.Where(i => i.Kind == kind).Select(i => i.Name).ToList();
        return names.OrderBy(n => order.IndexOf(n) is var i && i >= 0 ? i : int.MaxValue).ThenBy(n => n, StringComparer.Ordinal).ToList();
    }

    private static Message Missing(string type) => Fail(type, "The request is missing its details.");

    /// <summary>
    /// A refusal keeps the type of the request it answers and is told from a success by Error in
    /// the first field, followed by the text for the player.
    /// </summary>
    public static Message Fail(string type, string text) => Message.Create(type, Error, text);

    private long Now => time.UtcNow.Ticks;
}

/// <summary>The know-your-customer states, as the profile's m_iapState carries them.</summary>
public enum IapStates
{
    /// <summary>
    /// The numbers are stored with the account and compared by size in WithdrawAsync, so both the
    /// values and their order must stay as they are.
    /// </summary>
    None = 0,
    /// <summary>
    /// Set by KycAsync when the details are sent; withdrawals are refused in this state.
    /// </summary>
    Kyc = 1,
    /// <summary>
    /// The lowest state in which a withdrawal is accepted.
    /// </summary>
    Withdraw = 2,
    /// <summary>
    /// Set by WithdrawAsync along with the payout request.
    /// </summary>
    Complete = 3,
}
