/*
 * Fills the process-wide Util_GlobalValues store with the keys that screens and the match flow
 * share, each with its type and start value. Game_Manager.Awake runs it before following scene
 * loads, and only while the store lacks the GE_Timer key. Setting, reading or listening to a key
 * that was not added here fails without throwing, so a new value needs its line before anything
 * uses it. Match figures are restored last, once the profile and seat values exist.
 */
using Ludo.Engine;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game;

public sealed partial class Game_Manager : Component
{
    /// <summary>
    /// Creates every global value of the game, in order; persistent ones are loaded from the stored
    /// preferences (the password and user name from the credential store) at once.
    /// </summary>
    public static void Create_GlobalValues()
    {
        // Awake tests for this key to tell whether the store is already filled.
        Add(Constants.GE_Timer, 0, VT.Int);
        Add(Constants.GE_SpinTimer, "", VT.String);
        Add(Constants.GP_IAPState, 0, VT.Int);
        Add(Constants.UI_Active, "", VT.String);
        Add(Constants.GP_GameState, (int)Constants.GameState.None, VT.Int);
        Add(Constants.GP_Reconnecting, false, VT.Bool);
        Add(Constants.GP_MatchState, (int)Constants.MatchState.None, VT.Int);
        Add(Constants.GP_PlayerState, (int)Constants.PlayerState.Waiting, VT.Int);
        Add(Constants.GV_OTP, "", VT.String);
        // A persistent value is read with the default given here as fallback, then set and saved,
        // so a first run already stores that default.
        Add(Constants.GV_UserName, "", VT.String, persistent: true);
        Add(Constants.GV_UserPass, "", VT.String, persistent: true);
        // Stored as the integer 1 or 0; with no saved entry the default true is read as 1.
        Add(Constants.GV_Pref_SFX, true, VT.Bool, persistent: true);
        Add(Constants.GV_Pref_Seat, 0, VT.Int, persistent: true);
        Add(Constants.GV_MM_Pool, 0, VT.Int);
        Add(Constants.GV_MM_Pot, 0, VT.Int, persistent: true);
        Add(Constants.GV_MM_Quick, false, VT.Bool);
        Add(Constants.GV_MM_Board, "B0", VT.String, persistent: true);
        Add(Constants.GV_MM_Game, (int)Network_Manager.GameType.Duel, VT.Int);
        Add(Constants.GV_LoginType, "", VT.String);
        Add(Constants.GV_Coin, 0, VT.Int);
        Add(Constants.GV_Cash, 0, VT.Int);
        Add(Constants.GV_RedeemCode, "", VT.String);
        Add(Constants.GE_Prof_Pic, null, VT.Sprite);
        Add(Constants.GE_Prof_Name, "", VT.String, persistent: true);
        Add(Constants.GE_Prof_MWon, "", VT.String, persistent: true);
        Add(Constants.GE_Prof_MTtl, "", VT.String, persistent: true);
        Add(Constants.GE_Turn_DNum, 0, VT.Int);
        Add(Constants.GE_Turn_Seat, -1, VT.Int);
        Add(Constants.GE_Turn_DImg, null, VT.Sprite);
        Add(Constants.GE_Turn_Pawn, null, VT.Sprite);
        Add(Constants.GE_Turn_Dome, null, VT.Sprite);
        Add(Constants.GE_Turn_SGrd, null, VT.Object);
        Add(Constants.GE_Turn_SCol, new Color(0, 0, 0, 0), VT.Color);

        // Keys are prefix plus suffix; ten values here and eight sprites below make 18 per seat,
        // 72 for four seats.
        foreach (var p in SeatPrefixes)
        {
            Add(p + Constants.GE_PL_DPic, null, VT.Sprite);
            Add(p + Constants.GE_PL_Name, "", VT.String);
            Add(p + Constants.GE_PL_MWon, 0, VT.Int);
            Add(p + Constants.GE_PL_MTtl, 0, VT.Int);
            Add(p + Constants.GE_PL_BSkn, "", VT.String);
            Add(p + Constants.GE_PL_DSkn, "", VT.String);
            Add(p + Constants.GE_PL_Grad, null, VT.Object);
            Add(p + Constants.GE_PL_Chat, "", VT.String);
            Add(p + Constants.GE_PL_Emoj, null, VT.Sprite);
            Add(p + Constants.GE_PL_SCol, new Color(0, 0, 0, 0), VT.Color);
            foreach (var suffix in SpriteSuffixes) Add(p + suffix, null, VT.Sprite);
        }
        // The player's figures saved by an earlier run are the profile's until an account brings its own.
        MatchTally.Restore();
    }

    public static readonly string[] SeatPrefixes = ["P0", "P1", "P2", "P3"];

    private static readonly string[] SpriteSuffixes =
    [
        Constants.GE_PL_Tile, Constants.GE_PL_Home, Constants.GE_PL_Star, Constants.GE_PL_Arow,
        Constants.GE_PL_Pawn, Constants.GE_PL_Fnsh, Constants.GE_PL_Dome, Constants.GE_PL_DImg,
    ];

    /// <summary>
    /// On an existing key the store only warns and sets the given value, without loading the saved
    /// one, so a second run would put defaults over live values.
    /// </summary>
    private static void Add(string key, object? value, VT type, bool persistent = false) =>
        Util_GlobalValues.Add_Value(key, value, type, persistent);
}
