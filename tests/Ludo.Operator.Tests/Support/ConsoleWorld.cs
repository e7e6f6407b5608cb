using System.Net;
using System.Text.RegularExpressions;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Operator;
using Ludo.Service.Operator.Web;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests.Support;

/// <summary>
/// The real service with its operator's console on a loopback port of its own, and what tests need around it:
/// operators with their secrets, players who sent KYC details or asked for a payout, an HTTP client of the console.
/// </summary>
public sealed class ConsoleWorld : IAsyncLifetime
{
    public const long SecondApprovalAbove = 1000;

    public TestService Service { get; private set; } = null!;

    public Uri Console { get; private set; } = null!;

    public Task InitializeAsync() => StartAsync(null);

    /// <summary>Starts the service on SQLite, or on the PostgreSQL database of <paramref name="postgres"/>.</summary>
    public async Task StartAsync(string? postgres, params string[] extra)
    {
        Service = await TestService.StartAsync(postgres, [.. Args, .. extra]);
        Console = Service.Services.GetRequiredService<OperatorConsoleHost>().Address!;
    }

    private static readonly string[] Args =
    [
        "--Ludo:Operator:Enabled=true", "--Ludo:Operator:Listen=http://127.0.0.1:0",
        "--Ludo:Operator:SecondApprovalAbove=" + SecondApprovalAbove, "--Ludo:Limits:CodesPerAddressPerHour=100000",
        // the duel players of the metrics test play without pauses
        "--Ludo:Limits:MessagesPerSecond=1000", "--Ludo:Limits:MessageBurst=2000",
    ];

    public async Task DisposeAsync() => await Service.DisposeAsync();

    public sealed record Op(string Name, string Role, string Password, string Secret);

    private static int _ops;

    /// <summary>A new operator as operator-add makes one: the one-time password still to be changed.</summary>
    public async Task<Op> NewOperatorAsync(string role)
    {
        var name = role + "-" + Interlocked.Increment(ref _ops);
        var created = await Accounts().AddAsync(name, role);
        return new Op(name, role, created!.OneTimePassword, created.TotpSecret);
    }

    public OperatorAccounts Accounts() => new(Service.Db, Service.Clock, Service.Services.GetRequiredService<OperatorSettings>(),
        Service.Services.GetRequiredService<ServiceKeys>());

    /// <summary>The code the operator's authenticator shows now, after moving the clock on a step (a code is good once).</summary>
    public string NextCode(Op op)
    {
        Service.Clock.Advance(TimeSpan.FromSeconds(Totp.StepSeconds));
        return Totp.Code(Base32.Decode(op.Secret), Totp.StepAt(Service.Clock.UtcNow));
    }

    public const string KycText = "IDT>1|IDN>AB1234|FNM>Asha <b>Rao</b>|EML>asha@example.in|DOB>01/02/1990|CTY>Pune|ST>4";

    /// <summary>A player whose KYC details wait for review.</summary>
    public async Task<Player> KycPlayerAsync()
    {
        var p = await Service.NewPlayerAsync();
        var m = await p.LobbyAsync("PL_KYC", KycText);
        Assert.Equal("m_iapState", m.GetString(0));
        return p;
    }

    /// <summary>A player with approved KYC who asked for a payout of <paramref name="amount"/>; the payout's id.</summary>
    public async Task<(Player Player, long AccountId, long PayoutId)> PayoutPlayerAsync(long amount, long cash = 5000)
    {
        var p = await Service.NewPlayerAsync();
        var id = await Service.GiveAsync(p, cash);
        await p.LobbyAsync("PL_KYC", KycText);
        Assert.True(await OperatorCommands.ApproveKycAsync(Service.Db, p.UserName, (await OperatorCommands.PendingKycAsync(Service.Db, p.UserName))!.Value.SubmissionId));
        var m = await p.LobbyAsync("PL_WD", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), "Paytm", p.UserName);
        Assert.Equal("Pending", m.GetString(0));
        await using var db = Service.Db.Create();
        return (p, id, await db.PendingPayouts.Where(x => x.AccountId == id).Select(x => x.Id).SingleAsync());
    }

    public async Task<long> CashAsync(long accountId)
    {
        await using var db = Service.Db.Create();
        return await db.Wallets.Where(w => w.AccountId == accountId && w.Currency == 1).Select(w => w.Balance).SingleAsync();
    }

    /// <summary>The account's ledger sums to its balance, in every currency.</summary>
    public async Task AssertLedgerMatchesAsync(long accountId)
    {
        await using var db = Service.Db.Create();
        foreach (var w in await db.Wallets.Where(w => w.AccountId == accountId).ToListAsync())
            Assert.Equal(w.Balance, await db.Ledger.Where(l => l.AccountId == accountId && l.Currency == w.Currency).SumAsync(l => l.Amount));
    }

    public async Task<List<AuditEntry>> AuditAsync(long accountId)
    {
        await using var db = Service.Db.Create();
        return await db.Audit.Where(a => a.AccountId == accountId).OrderBy(a => a.Id).ToListAsync();
    }

    /// <summary>Signs in again with the device secret; the service's error, or null when it let the player in.</summary>
    public async Task<ServiceError?> SignInErrorAsync(Player p)
    {
        try
        {
            await Service.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));
            return null;
        }
        catch (ServiceException e)
        {
            return e.Error;
        }
    }

    /// <summary>Two players play a quick coin duel to its end; its match id and the first player's user name.</summary>
    public async Task<(string MatchId, string UserName)> PlayOneDuelAsync(Action<string> say)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var run = new Ludo.Bench.Shared.DuelRun([Service.Endpoint], stop.Token)
        {
            Code = "QX1v1",
            PotBase = 40 + Interlocked.Increment(ref _duels), // a coin pot the welcome coins cover, a table of its own
            Refused = text => say("refused: " + text),
            Failed = text => say("failed: " + text),
        };
        var pa = await Service.NewPlayerAsync();
        var a = new Ludo.Bench.Shared.DuelPlayer(pa.Client, true, 0);
        var b = new Ludo.Bench.Shared.DuelPlayer((await Service.NewPlayerAsync()).Client, false, 0);
        var loops = new[] { Task.Run(() => a.RunAsync(run)), Task.Run(() => b.RunAsync(run)) };
        while (a.Ended == 0 && !stop.IsCancellationRequested) await Task.Delay(50, CancellationToken.None);
        run.Draining = true;
        await Task.WhenAll(loops);
        Assert.True(a.Ended > 0, "the duel did not end within 90 s");
        var id = await Service.AccountIdAsync(pa);
        await using var db = Service.Db.Create();
        var key = await db.Ledger.Where(l => l.AccountId == id && l.Reason == "pot").OrderByDescending(l => l.Id).Select(l => l.IdempotencyKey).FirstAsync();
        return (ConsoleQueries.MatchOf(key), pa.UserName);
    }

    private static int _duels;

    /// <summary>A cookie-keeping client of the console that does not follow redirects.</summary>
    public ConsoleClient Client() => new(Console);
}
