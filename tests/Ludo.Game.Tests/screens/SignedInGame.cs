using Ludo.Engine;
using Ludo.Game.Tests.ui;
using Ludo.Service.Data;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests.screens;

/// <summary>
/// The game headless, with its UI manager, the message box template and its online part signed in by
/// phone to the real service on loopback, the lobby joined; and the service's side of the account.
/// </summary>
public sealed class SignedInGame : IDisposable
{
    public SignedInGame(TestService service)
    {
        Service = service;
        Reset();
        Ui = new UiManagerFixture();
        Game_Manager.Create_GlobalValues();
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path);
        Util_MessageBox.CreateTemplate(Ui.Ui.Canvas.SceneObject);
        Store = Ui.Element(Constants.UI_PP_Store);
        var obj = new SceneObject("Online");
        var handler = obj.AddComponent<NetworkHandler>();
        handler.serviceUrl = service.Endpoint.BaseUri.ToString();
        handler.isActiveForPlay = true;
        obj.AddComponent<Plug_PlayerIO_Auth>();
        obj.AddComponent<Plug_PlayerIO_Lobby>();
        Phone = obj.AddComponent<Util_FirebaseAuth>();
        Net = obj.AddComponent<Net_GameSparks>();
        Nm = obj.AddComponent<Network_Manager>();
        Step();

        Number = TestService.NewNumber();
        try
        {
            SignIn();
        }
        catch
        {
            // A sign-in that fails must not leave its managers and values to the tests after it.
            Dispose();
            throw;
        }
    }

    private void SignIn()
    {
        GV.Set_Value(Constants.GV_UserName, Number);
        Assert.True(Nm.User_LogIn());
        StepUntil(() => Phone.phoneAuth_VID == "+91" + Number);
        GV.Set_Value(Constants.GV_OTP, Service.Codes.Last("+91" + Number));
        Nm.Verify_OTP();
        StepUntil(() => Net.isLoggedIn && Plug_PlayerIO_Lobby.inst?.connection is { Connected: true });
        // The lobby's greeting is a profile too: it must not be taken for the answer to a later refresh.
        StepUntil(() => Log.Messages.Contains("Lobby reply " + Ludo.Service.Lobby.LobbyService.UserProfileData));
        Run(0.3); // the profile's values arrive through the 0.1 s hand-off
    }

    public TestService Service { get; }
    public UiManagerFixture Ui { get; }
    public SceneObject Store { get; }
    public Network_Manager Nm { get; }
    public Net_GameSparks Net { get; }
    public Util_FirebaseAuth Phone { get; }
    public string Number { get; }
    public GameLoop Loop => Ui.Ui.Loop;
    public LogCapture Log => Ui.Log;

    public int Cash => GV.Get_Value(Constants.GV_Cash) is int c ? c : 0;

    public void Step() => Loop.Step(UiFixture.Frame);

    public void Run(double seconds) => Ui.Run(seconds);

    /// <summary>Steps the loop (real time passes for the service's answers) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, int ms = 8000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Not reached. Log: " + string.Join(" / ", Log.Messages.TakeLast(8)));
            Step();
            Thread.Sleep(2);
        }
    }

    public List<Util_MessageBox> Boxes => Loop.FindObjectsOfType<Util_MessageBox>()
        .Where(b => b != Util_MessageBox.cloneInstance && !b.IsGone && b.SceneObject.ActiveSelf).ToList();

    public Util_MessageBox? Box(string title) => Boxes.FirstOrDefault(b => b.text_Title?.Value == title);

    /// <summary>Waits for the box titled <paramref name="title"/> and presses one of its buttons.</summary>
    public string Answer(string title, Util_MessageBox.BTN button)
    {
        StepUntil(() => Box(title) != null);
        var box = Box(title)!;
        var text = box.text_Desc!.Value;
        (button == Util_MessageBox.BTN.Okay ? box.button_Okay : button == Util_MessageBox.BTN.Cancel ? box.button_Cancel : box.button_Close)!.OnClick.Invoke();
        Run(0.8);
        return text;
    }

    public async Task<long> AccountIdAsync()
    {
        await using var db = Service.Db.Create();
        return await db.Accounts.Where(a => a.UserName == Number).Select(a => a.Id).SingleAsync();
    }

    public long AccountId() => Task.Run(AccountIdAsync).GetAwaiter().GetResult();

    /// <summary>An operator reads the KYC details the player sent and approves that submission.</summary>
    public bool ApproveKyc() => Task.Run(async () =>
        await Ludo.Service.Hosting.OperatorCommands.PendingKycAsync(Service.Db, Number) is { } read &&
        await Ludo.Service.Hosting.OperatorCommands.ApproveKycAsync(Service.Db, Number, read.SubmissionId)).GetAwaiter().GetResult();

    /// <summary>Cash put in the wallet on the service, then read back by the game as a refresh does.</summary>
    public void GiveCash(long amount)
    {
        Task.Run(async () =>
        {
            var id = await AccountIdAsync();
            await using var db = Service.Db.Create();
            await using var tx = await db.Database.BeginTransactionAsync();
            await WalletStore.CreditAsync(db, id, Currency.Cash, amount, "test", null, DateTime.UtcNow.Ticks);
            await db.SaveChangesAsync();
            await tx.CommitAsync();
        }).GetAwaiter().GetResult();
        var before = Cash;
        Net.RefreshPlayerProfile();
        StepUntil(() => Cash == before + amount);
    }

    public T Db<T>(Func<LudoDbContext, Task<T>> query) => Task.Run(async () =>
    {
        await using var db = Service.Db.Create();
        return await query(db);
    }).GetAwaiter().GetResult();

    private static void Reset()
    {
        NetworkHandler.ResetForTests();
        PlayServiceManager.ResetForTests();
        ShopCatalog.ResetForTests();
        StoreCheckout.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Util_FirebaseAuth.inst = null;
        Network_Manager.playerData = default;
        Constants.avatars.Clear();
        Constants.skinIcons.Clear();
        SpinWheel.UtcNow = () => DateTime.UtcNow;
        SpinWheel.AccuracyRoll = () => EngineRandom.Range(-1, 1);
        Plug_PlayerIO_Lobby.ShowMessageBox = Plug_PlayerIO_Lobby.DefaultMessageBox;
    }

    public void Dispose()
    {
        NetworkHandler.Instance?.OnApplicationQuit();
        NetworkHandler.NetworkClient?.Logout();
        Ui.Dispose();
        Reset();
        Constants.SpriteLoader = Constants.LoadFromResources;
        Ludo.Net.GameService.UseSecureApiRequests = false;
    }
}
