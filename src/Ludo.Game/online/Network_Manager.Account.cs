using System.Security.Cryptography;
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

// The account on screen: login with the saved account, phone and platform sign-in, registration,
// the logged-in step, log-out, and the wallet and rewards requests. Main thread only.
public partial class Network_Manager
{
    public const string Msg_WrongCode = "That code is not right or has expired. Check it, or ask for a new code.";
    public const string Msg_PlayServiceFailed = "PlayService Login failed.";

    public UI_Manager? um;
    public Net_GameSparks? net;

    public event Action<MatchMakingData>? e_MMData_Update;
    public event Action<PlayerData>? e_PlayerData_Update;

    /// <summary>
    /// Joins the game room of a match still open on the service, answering on the main thread whether it
    /// could; the service then sends the match as it stands ("Challenge_Rejoin"). Replaceable for tests.
    /// </summary>
    public Action<string, Action<bool>>? JoinGameRoomById;

    private void Join_GameRoom(string roomId, Action<bool> joined)
    {
        if (JoinGameRoomById is { } join) join(roomId, joined);
        else if (Net is { } n) n.JoinGameRoom(roomId, joined);
        else joined(false);
    }

    /// <summary>
    /// Makes sure a service answers before a sign-in talks to it, then runs the step on the main thread;
    /// the build that can host the service itself plugs in here. Unset, the step runs at once.
    /// </summary>
    public static Action<Action>? EnsureService;

    private static void With_Service(Action step)
    {
        if (EnsureService is { } ensure) ensure(step);
        else step();
    }

    public const string Msg_ServiceLostTitle = "Game service";
    public const string Msg_ServiceLost = "The game service cannot be reached. Retrying…";

    private bool _recovering;
    private Util_MessageBox? _lostBox;
    private float _lostToldAt = -1;

    /// <summary>
    /// The service stopped answering while signed in. The player is told once; the lobby keeps trying, and where this
    /// game can host the service itself (the built-in one on this machine, gone with the game that ran it) it makes
    /// sure one answers, starting its own on this machine's data, and signs in again with the saved account.
    /// </summary>
    public void On_Service_Unreachable()
    {
        if (_recovering || Net is not { isLoggedIn: true } n) return;
        _recovering = true;
        // Every failed join of the lobby comes here: the box shows once a minute at most.
        var now = Time.UnscaledNow;
        if (_lostBox is not { IsGone: false } && (_lostToldAt < 0 || now - _lostToldAt >= 60f))
        {
            _lostToldAt = now;
            _lostBox = Util_MessageBox.Show(Msg_ServiceLostTitle, Msg_ServiceLost, Util_MessageBox.BTN.Okay, null);
        }
        Util_Debug.LogWarning("The game service cannot be reached");
        if (EnsureService == null)
        {
            _recovering = false;
            return;
        }
        With_Service(() => n.User_LogIn(ok =>
        {
            _recovering = false;
            Util_Debug.Log(ok ? "Signed in again after the game service came back" : "The sign-in after the game service was lost did not go through");
            if (ok && _lostBox is { IsGone: false } box) box.SelfDestruct();
            _lostBox = null;
        }));
    }

    // Set by a completed verification until its login or registration has answered.
    private bool _afterVerification;
    private bool _wrongOtpBound;

    protected override void Start()
    {
        if (inst != this) return;
        um = UI_Manager.inst;
        net = Net_GameSparks.inst;
        Bind_PhoneEvents();
    }

    private Net_GameSparks? Net => net is { IsGone: false } n ? n : net = Net_GameSparks.inst;

    private void UI(UI_Manager.Action action, string target) =>
        (um is { IsGone: false } u ? u : um = UI_Manager.inst)?.Take_Action(action, target, null);

    private static void Notice(string title, string text)
    {
        if (Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null) == null) Util_Debug.LogWarning(title + ": " + text);
    }

    private void Bind_PhoneEvents()
    {
        if (_wrongOtpBound || Util_FirebaseAuth.inst is not { } fa) return;
        _wrongOtpBound = true;
        // A wrong or expired code reaches the player only through this event.
        fa.OnPhoneAuth_WrongOTP.AddListener(() => On_PhoneAuthResult("WrongOTP"));
    }

    public bool IsLoggedIn() => Net?.isLoggedIn ?? false;

    public void Message_Send(object? msg) => Net?.Message_Send(msg);

    public void LeaveGameRoom() => Net?.LeaveGameRoom();

    public void User_Profile_Fetch() { }
    public void User_Profile_Edit() { }
    public void On_User_Logged_Out() { }
    public void On_User_Profile_Fetched() { }
    public void On_Message_Receive(object? msg) { }

    // ---- login and registration ----

    /// <summary>Logs in with the saved account; false (and nothing opened) when no user name is saved.</summary>
    public bool User_LogIn()
    {
        if (Net is not { } n) return false;
        if (n.isLoggedIn) return true;
        n.userName = Util_GlobalValues.Get_Value(Constants.GV_UserName) as string ?? "";
        n.userPass = Util_GlobalValues.Get_Value(Constants.GV_UserPass) as string ?? "";
        if (n.userName.Length == 0) return false;
        UI(UI_Manager.Action.Open, Constants.UI_Loading);
        With_Service(() => n.User_LogIn(ok =>
        {
            if (ok)
            {
                _afterVerification = false;
                _fullSignIns = 0;
                UI(UI_Manager.Action.Close, Constants.UI_Loading);
                return;
            }
            if (n.lastRefusalCode == ErrorCode.ServiceFull)
            {
                Full_SignIn(n.lastRefusal);
                return;
            }
            if (_afterVerification)
            {
                // Verified but still refused: the service's reason, rather than another round of codes.
                On_Registration_Refused(n.lastRefusal);
                return;
            }
            if (Util_FirebaseAuth.inst is not { } fa)
            {
                Util_Debug.Log("Util_FirebaseAuth not INSTANTIATED");
                return;
            }
            Bind_PhoneEvents();
            Util_GlobalValues.Set_Value(Constants.GV_LoginType, "Phone");
            fa.PhoneAuth_AskVerificationCode(n.userName, On_PhoneAuthResult);
        }));
        return true;
    }

    public void User_Register() => Net?.User_Register(null);

    private int _fullSignIns;

    // The service took no more players: the account is fine, so no code is asked for. The player reads why, and
    // the saved account signs in again after the search's growing pauses; after the last, the sign-in screen.
    private void Full_SignIn(string text)
    {
        UI(UI_Manager.Action.Close, Constants.UI_Loading);
        var tries = ++_fullSignIns;
        var pauses = Plug_PlayerIO_Game.FullRetryDelays;
        if (tries > pauses.Length)
        {
            _fullSignIns = 0;
            On_Registration_Refused(text);
            return;
        }
        On_Service_Full(text);
        Tween.DelayedCall(pauses[tries - 1], () =>
        {
            if (!IsGone && Net is { isLoggedIn: false }) User_LogIn();
        });
    }

    /// <summary>A registration (or login) refused after a completed verification: "Loading" closes and the reason shows.</summary>
    public void On_Registration_Refused(string reason)
    {
        _afterVerification = false;
        UI(UI_Manager.Action.Close, Constants.UI_Loading);
        UI(UI_Manager.Action.Open, Constants.UI_Menu_Login);
        Notice("Sign in", string.IsNullOrEmpty(reason) ? "The game service did not accept this sign-in. Please try again." : reason);
    }

    public void User_LogOut() => Net?.User_LogOut();

    /// <summary>The login profile arrived: save the account, publish the wallet and the player, then resume or show the menu.</summary>
    public void On_User_Logged_In(PlayerData pData)
    {
        _afterVerification = false;
        var n = Net;
        Util_GlobalValues.Set_Value(Constants.GV_UserName, n?.userName ?? "", true);
        Util_GlobalValues.Set_Value(Constants.GV_UserPass, n?.userPass ?? "", true);
        Util_GlobalValues.Set_Value(Constants.GV_Coin, pData.coin);
        Util_GlobalValues.Set_Value(Constants.GV_Cash, pData.cash);
        Util_GlobalValues.Set_Value(Constants.GP_IAPState, pData.iapSt);
        playerData = Set_PlayerGV(pData, 0);
        Util_GlobalValues.Set_Value(Constants.GE_Prof_Name, playerData.dName ?? "");
        Util_GlobalValues.Set_Value(Constants.GE_Prof_Pic, playerData.pic);
        Util_GlobalValues.Set_Value(Constants.GE_Prof_MWon, playerData.matchWon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Util_GlobalValues.Set_Value(Constants.GE_Prof_MTtl, playerData.matchTotal.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var parts = (playerData.m_lastRoomId ?? "").Split(':');
        if (parts.Length > 1 && parts[0] == "Join" && parts[1].Length > 0)
        {
            curMatchData.cid = parts[1];
            Join_GameRoom(parts[1], joined =>
            {
                if (!joined) Net_GameSparks.Post(_ => Show_MainMenu(), null);
            });
            return;
        }
        Show_MainMenu();
    }

    private void Show_MainMenu()
    {
        // The code panel was opened over the login screen and would otherwise stay over the menu.
        UI(UI_Manager.Action.Close, Constants.UI_Btn_OTP);
        UI(UI_Manager.Action.Close, Constants.UI_Menu_Login);
        UI(UI_Manager.Action.Open, Constants.UI_Menu_Main);
        UI(UI_Manager.Action.Close, Constants.UI_Loading);
    }

    // ---- phone verification ----

    /// <summary>A result of the phone verification client: "CodeSent", "Complete", "Failed", "WrongOTP" (others are logged only).</summary>
    public void On_PhoneAuthResult(string s)
    {
        Util_Debug.Log("PhoneAuth : " + s);
        switch (s)
        {
            case "CodeSent":
                Tween.DelayedCall(SceneObject, Constants.GT_Time_OTPManual, () =>
                {
                    if (IsLoggedIn() || _afterVerification) return;
                    UI(UI_Manager.Action.Close, Constants.UI_Loading);
                    UI(UI_Manager.Action.Open, Constants.UI_Menu_Login);
                    UI(UI_Manager.Action.Enable, Constants.UI_Btn_OTP);
                });
                break;
            case "Complete":
            {
                if (Net is not { } n) return;
                _afterVerification = true;
                var password = New_Password();
                Util_GlobalValues.Set_Value(Constants.GV_UserPass, password, true);
                n.userPass = password;
                n.User_ResetPassword(registered =>
                    Invoke(registered ? nameof(User_LogIn) : nameof(User_Register), Constants.GT_TimeInvoke));
                break;
            }
            case "Failed":
                UI(UI_Manager.Action.Close, Constants.UI_Loading);
                UI(UI_Manager.Action.Open, Constants.UI_Menu_Login);
                Notice("Sign in", "No code could be sent to this number. " + (Util_FirebaseAuth.inst?.lastError ?? ""));
                break;
            case "WrongOTP":
                UI(UI_Manager.Action.Close, Constants.UI_Loading);
                UI(UI_Manager.Action.Open, Constants.UI_Menu_Login);
                Notice("Sign in", Msg_WrongCode);
                break;
        }
    }

    /// <summary>The device secret made after a completed verification: 32 bytes of a secure random source, Base64url.</summary>
    public static string New_Password() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Checks the code typed into "OTP"; nothing when it is empty.</summary>
    public void Verify_OTP()
    {
        if (Util_GlobalValues.Get_Value(Constants.GV_OTP) is not string code || code.Length == 0) return;
        if (Util_FirebaseAuth.inst is not { } fa)
        {
            Util_Debug.Log("Util_FirebaseAuth not INSTANTIATED");
            return;
        }
        Bind_PhoneEvents();
        UI(UI_Manager.Action.Open, Constants.UI_Loading);
        fa.PhoneAuth_VerifyOTP(code, On_VerifyOTPResult);
    }

    public void On_VerifyOTPResult(bool r) => On_PhoneAuthResult(r ? "Complete" : "WrongOTP");

    // ---- platform sign-in ----

    public bool PlayService_User_Login()
    {
        if (IsLoggedIn()) return true;
        // The platform's last proof went with the last login (proofs are single-use): a new login after a
        // log-out or a refusal needs a new one, so the platform signs in afresh with its stored key.
        PlayServiceManager.SignOut();
        UI(UI_Manager.Action.Open, Constants.UI_Loading);
        With_Service(() => PlayServiceManager.Authenticate(ok =>
        {
            if (ok)
            {
                Util_GlobalValues.Set_Value(Constants.GV_UserName, PlayServiceManager.UserId);
                if (Net is { } n)
                {
                    n.userName = PlayServiceManager.UserId;
                    // A platform id is long; a new account takes the platform's short name.
                    n.dpID = PlayServiceManager.Username;
                }
                Util_GlobalValues.Set_Value(Constants.GV_LoginType, "PlayService");
                On_PhoneAuthResult("Complete");
                return;
            }
            UI(UI_Manager.Action.Close, Constants.UI_Loading);
            // A declined prompt is the player's choice, not a failure.
            if (!PlayServiceManager.Cancelled) Notice("PlayService", Msg_PlayServiceFailed);
        }));
        return true;
    }

    // ---- wallet and rewards ----

    public void Customize(string type, string item) => Net?.Customize(type, item);
    public void Customize_Pic(string item) => Customize("Avatar", item);
    public void Customize_Dice(string item) => Customize("Dice", item);
    public void Customize_Skin(string item) => Customize("Skin", item);
    public void IAP_Purchase(string productId, string receipt, Action<bool>? answered = null) => Net?.IAP_Purchase(productId, receipt, answered);
    public void Reward_Coin() => Net?.Reward_Coin();
    public void Check_SpinItem(Action<string?, string?>? callback) => Net?.Check_SpinItem(callback);
    public void Update_KYC(string kycData, Action<bool>? answered = null) => Net?.Update_KYC(kycData, answered);
    public void Withdraw_Cash(int amt, string phone = "", Action<bool>? answered = null) => Net?.Withdraw_Cash(amt, phone, answered);
    public void Withdraw_Cash(string accountName, string accountNumber, int amt, Action<bool>? answered = null) =>
        Net?.Withdraw_Cash(accountName, accountNumber, amt, answered);
    public void Withdraw_Cash(string paypalName, string email, string paypalId, int amt, Action<bool>? answered = null) =>
        Net?.Withdraw_Cash(paypalName, email, paypalId, amt, answered);
    public void Redeem_Coupon() => Net?.Redeem_Coupon();

    /// <summary>Raises the matchmaking event (no subscriber in this build).</summary>
    public void Publish_MatchMaking(MatchMakingData mm) => e_MMData_Update?.Invoke(mm);

    internal bool HasPlayerDataSubscribers => e_PlayerData_Update != null;
}
