using System.Globalization;
using Ludo.Engine;
using Ludo.Net;

namespace Ludo.Game;

public sealed partial class Net_GameSparks
{
    /// <summary>Why the last registration or login was refused, as the service said it; empty when none was given.</summary>
    public string lastRefusal = "";

    // ---- login room ----

    /// <summary>Logs in with <see cref="userName"/> and <see cref="userPass"/>; <paramref name="result"/> and, with a profile, the login result run as one queued step.</summary>
    public void User_LogIn(Action<bool>? result)
    {
        if (!IsActive || pio_auth == null) return;
        lastRefusal = "";
        pio_auth.Request_Authentication(userName, userPass, answer => Enqueue(a =>
        {
            var profile = a as Plug_PlayerIO_Auth.PlayerProfile;
            if (profile == null) lastRefusal = pio_auth?.lastError ?? "";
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

    public void IAP_Purchase(string productId, string receipt)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_IAP(productId, receipt, d => Enqueue(Response_IAP_Purchase_IO, d));
    }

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

    public void Update_KYC(string data)
    {
        if (!IsActive || pio_lobby == null) return;
        pio_lobby.Request_LogEvent_KYC(data, d => Enqueue(Response_KYC_IO, d));
    }

    // Requests that reach no service in this build.
    public void Message_Send(object? msg) { }
    public void User_Profile_Fetch() { }
    public void User_Profile_Edit() { }
    public void Redeem_Coupon() { }
    public void Withdraw_Cash(int amt) { }
    public void Withdraw_Cash(string accountName, string accountNumber, int amt) { }
    public void Withdraw_Cash(string paypalName, string email, string paypalId, int amt) { }
    public void Challenge_Reject(Network_Manager.MatchData mData) { }

    // ---- game room: the online match flow sends these ----

    public void MatchMaking_Start(Network_Manager.MatchMakingData mmData) => GameRoomRequest(nameof(MatchMaking_Start));
    public void MatchMaking_Cancel(Network_Manager.MatchMakingData mmData) => GameRoomRequest(nameof(MatchMaking_Cancel));
    public void Challenge_Send(Network_Manager.MatchMakingData mmData) => GameRoomRequest(nameof(Challenge_Send));
    public void Challenge_Accept(Network_Manager.MatchData mData) => GameRoomRequest(nameof(Challenge_Accept));
    public void Challenge_Chat(Network_Manager.MatchData mData, string msg) => GameRoomRequest(nameof(Challenge_Chat));
    public void Player_Turn_RollDice(Network_Manager.MatchData mData) => GameRoomRequest(nameof(Player_Turn_RollDice));
    public void Player_Turn_MovePawn(Network_Manager.MatchData mData, int pawnID) => GameRoomRequest(nameof(Player_Turn_MovePawn));
    public void Player_Turn_Skip(Network_Manager.MatchData mData) => GameRoomRequest(nameof(Player_Turn_Skip));

    private static void GameRoomRequest(string what)
    {
        if (!IsActive) return;
        Util_Debug.Log(what + ": the game room is not part of this build");
    }
}
