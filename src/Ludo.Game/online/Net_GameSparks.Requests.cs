using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

public sealed partial class Net_GameSparks
{
    /// <summary>Why the last registration or login was refused, as the service said it; empty when none was given.</summary>
    public string lastRefusal = "";

    /// <summary>Why the last login failed: <see cref="ErrorCode.ServiceFull"/> when the service took no more players.</summary>
    public ErrorCode lastRefusalCode;

    // ---- login room ----

    /// <summary>Logs in with <see cref="userName"/> and <see cref="userPass"/>; <paramref name="result"/> and, with a profile, the login result run as one queued step.</summary>
    public void User_LogIn(Action<bool>? result)
    {
        if (!IsActive || pio_auth == null) return;
        lastRefusal = "";
        lastRefusalCode = ErrorCode.UnknownError;
        pio_auth.Request_Authentication(userName, userPass, answer => Enqueue(a =>
        {
            var profile = a as Plug_PlayerIO_Auth.PlayerProfile;
            if (profile == null)
            {
                lastRefusal = pio_auth?.lastError ?? "";
                lastRefusalCode = pio_auth?.lastErrorCode ?? ErrorCode.UnknownError;
            }
            result?.Invoke(profile != null);
            if (profile != null) Response_User_Logged_In(profile);
        }, answer));
    }

    /// <summary>Registers <see cref="userName"/>; an empty display name becomes "Player" and the id after its sixth character.</summary>
    public void User_Register(Action<bool>? result)
    {
        if (string.IsNullOrEmpty(dpID)) dpID = "Player" + (userName.Length > 6 ? userName[6..] : "");
        if (!IsActive || pio_auth == null) return;
        lastRefusal = "";
        pio_auth.Request_Registration(userName, userPass, dpID, answer => Enqueue(a =>
        {
            var profile = a as Plug_PlayerIO_Auth.PlayerProfile;
            if (profile == null)
            {
                lastRefusal = pio_auth?.lastError ?? "";
                result?.Invoke(false);
                nm?.On_Registration_Refused(lastRefusal);
                return;
            }
            result?.Invoke(true);
            Response_User_Registered(profile);
        }, answer));
    }

    /// <summary>Asks whether <see cref="userName"/> is registered; the answer runs on the main thread.</summary>
    public void User_ResetPassword(Action<bool> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!IsActive || pio_auth == null) return;
        pio_auth.IsUserRegister(userName, registered => Enqueue(r => result(r is true), registered));
    }

    public void User_LogOut()
    {
        isLoggedIn = false;
        if (!IsActive) return;
        pio_auth?.LogOut();
    }

    internal void Response_User_Logged_In(Plug_PlayerIO_Auth.PlayerProfile profile) => Logged_In(profile);

    internal void Response_User_Registered(Plug_PlayerIO_Auth.PlayerProfile profile) => Logged_In(profile);

    private void Logged_In(Plug_PlayerIO_Auth.PlayerProfile profile)
    {
        if (!IsActive) return;
        On_Response_ScriptData(profile);
        isLoggedIn = true;
        var pData = Extract_PlayerData(profile);
        userAuthToken = "";
        userID = pData.netID ?? "";
        dpID = pData.dName ?? "";
        (nm ?? Network_Manager.inst)?.On_User_Logged_In(pData);
    }

    /// <summary>A count from the wire (unsigned 32-bit) as the records keep it; above the int range it stays at the top.</summary>
    internal static int Whole(uint value) => value > int.MaxValue ? int.MaxValue : (int)value;

    // A list from the wire, without the holes a JSON null would leave.
    private static List<string> Names(IEnumerable<string?>? names) => names == null ? [] : [.. names.OfType<string>()];

    /// <summary>The local player's record from a login profile.</summary>
    public static Network_Manager.PlayerData Extract_PlayerData(Plug_PlayerIO_Auth.PlayerProfile p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return new Network_Manager.PlayerData
        {
            netID = p.m_id ?? "",
            dName = p.m_nickname ?? "",
            picID = string.IsNullOrEmpty(p.m_pictureId) ? Network_Manager.AvatarFor(p.m_id) : p.m_pictureId,
            matchWon = Whole(p.m_matchWon),
            matchTotal = Whole(p.m_matchPlayed),
            bSkin = p.m_boardSkin ?? "",
            dSkin = p.m_diceSkin ?? "",
            boardSkins = Names(p.m_purchasedBoardSkins),
            diceSkins = Names(p.m_purchasedDiceSkins),
            coin = Whole(p.m_coin),
            cash = Whole(p.m_cash),
            iapSt = Whole(p.m_iapState),
            spinTicks = p.m_spinTicks,
            spinTime = TicksToTime(p.m_spinTicks),
            m_lastRoomId = p.m_lastRoomId ?? "",
        };
    }

    // ---- lobby room ----

    public void Customize(string type, string? item)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_Customize(type, item ?? "", d => Enqueue(Response_Customize_IO, d));
    }

    /// <summary>Reports a store receipt; <paramref name="answered"/> learns on the main thread whether the service credited it.</summary>
    public void IAP_Purchase(string productId, string receipt, Action<bool>? answered = null)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_IAP(productId, receipt, d => Enqueue(Answered(Response_IAP_Purchase_IO, answered, "cash"), d));
    }

    // A response handler followed by the caller's yes or no: whether the answer holds the key the handler reads.
    private static Action<object?> Answered(Action<object?> handler, Action<bool>? answered, string key) => a =>
    {
        handler(a);
        answered?.Invoke(a is Dictionary<string, object> map && map.ContainsKey(key));
    };

    public void Reward_Coin()
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_Coin(d => Enqueue(Response_Reward_Coin_IO, d));
    }

    /// <summary>Spins the wheel; the answer is applied, then <paramref name="callback"/> gets (item, description) or (none, none).</summary>
    public void Check_SpinItem(Action<string?, string?>? callback)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_Spin(d =>
        {
            Enqueue(Response_Reward_Spin_IO, d);
            Enqueue(a =>
            {
                if (a is Dictionary<string, object> map && map.TryGetValue("spin", out var spin))
                    callback?.Invoke(Text(spin), map.TryGetValue("desc", out var desc) ? Text(desc) : null);
                else callback?.Invoke(null, null);
            }, d);
        });
    }

    /// <summary>Sends the KYC form's text; <paramref name="answered"/> learns whether the service took it (its refusal shows in a box).</summary>
    public void Update_KYC(string data, Action<bool>? answered = null)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_KYC(data, d => Enqueue(Answered(Response_KYC_IO, answered, "m_iapState"), d));
    }

    /// <summary>Payout to the phone wallet of <paramref name="phone"/>.</summary>
    public void Withdraw_Cash(int amt, string phone = "", Action<bool>? answered = null) =>
        Withdraw(amt, WithdrawPhone, "PHN>" + phone, answered);

    public void Withdraw_Cash(string accountName, string accountNumber, int amt, Action<bool>? answered = null) =>
        Withdraw(amt, WithdrawAccount, "ACN>" + accountName + "|ACC>" + accountNumber, answered);

    public void Withdraw_Cash(string paypalName, string email, string paypalId, int amt, Action<bool>? answered = null) =>
        Withdraw(amt, WithdrawPayPal, "PPN>" + paypalName + "|EML>" + email + "|PPI>" + paypalId, answered);

    public const string WithdrawPhone = "Paytm";
    public const string WithdrawAccount = "Account";
    public const string WithdrawPayPal = "PayPal";

    // The service moves the amount out of the wallet into a payout that waits for an operator's approval.
    private void Withdraw(int amt, string method, string details, Action<bool>? answered)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_Withdraw(amt, method, details, d => Enqueue(Answered(Response_Withdraw_IO, answered, "Pending"), d));
    }

    // Requests that reach no service in this build.
    public void Message_Send(object? msg) { }
    public void User_Profile_Fetch() { }
    public void User_Profile_Edit() { }
    public void Redeem_Coupon() { }
    public void Challenge_Reject(Network_Manager.MatchData mData) { }
}
