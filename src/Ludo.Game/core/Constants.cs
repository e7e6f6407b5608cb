using System.Numerics;
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The game's shared vocabulary: global value keys, per-seat suffixes, UI element names, timings,
/// resource path pieces, scene indices, the state enums and the small sprite caches.
/// The texts are matched by scene objects, stored preferences and the game service: never reword them.
/// </summary>
public static partial class Constants
{
    // ---- State enums (published as boxed ints) ----

    public enum IAPState { None = 0, KYC = 1, Withdraw = 2, Complete = 3 }

    /// <summary>The numbers the match record and the game room's messages carry.</summary>
    public enum DiceState { UnRolled = DiceStates.UnRolled, Rolled = DiceStates.Rolled, FreeRoll = DiceStates.FreeRoll }

    public enum GameState { None = 0, Searching = 1, Found = 2, Invite = 3, InGame = 4, Ended = 5 }

    public enum MatchState { None = 0, Starting = 1, Resuming = 2, TurnDice = 3, TurnPawn = 4, Ended = 5 }

    public enum PlayerState { Waiting = 0, TurnDice = 1, TurnPawn = 2, Draw = 3, Lost = 4, Won = 5 }

    // ---- Scene build indices ----

    public const int Scene_Splash = 0;
    public const int Scene_MainMenu = 1;
    public const int Scene_InGame = 2;

    // ---- Global value keys ----

    public const string GV_OTP = "OTP";
    public const string GV_UserName = "Username";
    public const string GV_UserPass = "Password";
    public const string GV_RedeemCode = "Redeem_Code";
    public const string GV_LoginType = "Login_Type";
    public const string GV_Coin = "Coin";
    public const string GV_Cash = "Cash";
    public const string GV_Pref_SFX = "Pref_SFX";
    public const string GV_Pref_Seat = "Pref_Seat";
    public const string GV_MM_Pot = "MM_Pot";
    public const string GV_MM_Pool = "MM_Pool";
    public const string GV_MM_Game = "MM_Game";
    public const string GV_MM_Quick = "MM_Quick";
    public const string GV_MM_Board = "MM_Board";

    /// <summary>A counter kept directly in the stored preferences, not in the global value store.</summary>
    public const string GV_Pref_MatchCount = "Pref_MatchCount";

    public const string GE_Timer = "Timer";
    public const string GE_SpinTimer = "SpinTimer";
    public const string GE_Prof_Pic = "Prof_Pic";
    public const string GE_Prof_Name = "Prof_Name";
    public const string GE_Prof_MWon = "Prof_MWon";
    public const string GE_Prof_MTtl = "Prof_MTtl";
    public const string GE_Turn_Seat = "Turn_Seat";
    public const string GE_Turn_DNum = "Turn_DNum";
    public const string GE_Turn_DImg = "Turn_DImg";
    public const string GE_Turn_Pawn = "Turn_Pawn";
    public const string GE_Turn_Dome = "Turn_Dome";
    public const string GE_Turn_SCol = "Turn_SCol";
    public const string GE_Turn_SGrd = "Turn_SGrd";

    public const string GP_IAPState = "GP_IAPState";
    public const string GP_GameState = "GP_GameState";
    /// <summary>True while a dropped connection of a running online match is being tried again.</summary>
    public const string GP_Reconnecting = "GP_Reconnecting";
    public const string GP_MatchState = "GP_MatchState";
    public const string GP_PlayerState = "GP_PlayerState";

    public const string UI_Active = "UI_Active";

    // ---- Per-seat key suffixes (after "P0" to "P3") ----

    public const string GE_PL_DPic = "_Pic";
    public const string GE_PL_Name = "_Name";
    public const string GE_PL_MWon = "_MWon";
    public const string GE_PL_MTtl = "_MTtl";
    public const string GE_PL_BSkn = "_BSkn";
    public const string GE_PL_DSkn = "_DSkn";
    public const string GE_PL_Chat = "_Chat";
    public const string GE_PL_Emoj = "_Emoj";
    public const string GE_PL_Home = "_Home";
    public const string GE_PL_DImg = "_DImg";
    public const string GE_PL_Tile = "_Tile";
    public const string GE_PL_Star = "_Star";
    public const string GE_PL_Arow = "_Arow";
    public const string GE_PL_Fnsh = "_Fnsh";
    public const string GE_PL_Dome = "_Dome";
    public const string GE_PL_Pawn = "_Pawn";
    public const string GE_PL_SCol = "_SCol";
    public const string GE_PL_Grad = "_Grad";

    // ---- UI element names ----

    public const string UI_BG_Block = "BG_Block";
    public const string UI_Loading = "Loading";
    public const string UI_Title = "TITLE";
    public const string UI_Menu_Login = "Login";
    public const string UI_Menu_Pot = "PotMenu";
    public const string UI_Menu_Main = "MainMenu";
    public const string UI_Menu_Search = "Search";
    public const string UI_PP_Kyc = "Kyc";
    public const string UI_PP_Store = "Store";
    public const string UI_PP_Options = "Options";
    public const string UI_PP_Profile = "Profile";
    public const string UI_PP_History = "History";
    public const string UI_PP_Stats = "Stats";
    public const string UI_PP_Customize = "Customize";
    public const string UI_PP_SpinWheel = "SpinWheel";
    public const string UI_Menu_Won = "GameWon";
    public const string UI_Menu_Lost = "GameLost";
    public const string UI_Menu_Rematch = "ReMatch";
    public const string UI_PP_ChatBox = "ChatBox";
    public const string UI_Btn_OTP = "OTP";
    public const string UI_Menu_Friends = "Friends";
    public const string UI_PP_CreateTable = "CreateTable";
    public const string UI_Menu_Table = "Table";
    public const string UI_PP_Player = "PlayerCard";

    /// <summary>Suffix after a seat prefix: that seat's chat bubble.</summary>
    public const string UI_TT_ChalMsg = "_Msg";

    public const string UI_ReMatch_1 = "ReM1";
    public const string UI_ReMatch_2 = "ReM2";

    // ---- Timings (seconds) ----

    public const float GT_SplashTime = 3.0f;
    public const float GT_TimeInvoke = 0.1f;
    public const float GT_TimeLoading = 0.5f;
    public const float GT_Time_OTPManual = 10.0f;
    public const float GT_Tween_Open_Dur = 0.8f;
    public const float GT_Tween_Open_Del = 0.2f;
    public const float GT_Tween_Close_Dur = 0.5f;
    public const float GT_Tween_Close_Del = 0.05f;
    public const float GT_TimeTurnAuto = 1.0f;
    public const float GT_TimePawnMove = 0.3f;
    public const float GT_TimePawnRun = 0.08f;
    public const float GT_TimeChatMsg = 5.0f;
    public const float GT_TimeWinDelay = 3.0f;
    public const float GT_TimeLoseDelay = 3.0f;
    public const float GT_TimeRematch = 2.0f;

    // Viewport points of the standard open and close moves: from below the screen to its centre and back.
    public static readonly Vector3 GT_Tween_Open_A = new(0.5f, -0.5f, 0f);
    public static readonly Vector3 GT_Tween_Open_B = new(0.5f, 0.5f, 0f);
    public static readonly Vector3 GT_Tween_Close_A = new(0.5f, 0.5f, 0f);
    public static readonly Vector3 GT_Tween_Close_B = new(0.5f, -0.5f, 0f);

    // ---- Resource path pieces ----

    public const string RES_Dice = "/Dice_";
    public const string RES_Tile = "/Tiles";
    public const string RES_Home = "/Home_";
    public const string RES_Star = "/Star";
    public const string RES_Arrow = "/Arrow";
    public const string RES_Pawn = "/Pawn";
    public const string RES_Finish = "/Finish";
    public const string RES_Dome = "/Dome";
    public const string RES_Avatar = "Pic_";
    public const string RES_Emoj = "Emoj_";
    public const string RES_Skin = "Icon_";

    // ---- Other ----

    public const string NOTIF_Channel = "NTF_Chnl";

    /// <summary>
    /// The store-build flag, copied here by Game_Manager from its setting when it is created.
    /// </summary>
    public static bool ForPlayStore { get; set; }

    /// <summary>
    /// Counted matches after which the KYC button shows: 4 in a store build, else 0. Read from the flag on
    /// every use, so an early read before Game_Manager has copied its setting cannot freeze a wrong count.
    /// </summary>
    public static int KYC_MATCH_COUNT => 4 * (ForPlayStore ? 1 : 0);
}
