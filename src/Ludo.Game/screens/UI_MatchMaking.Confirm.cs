using System.Globalization;
using System.Text;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_MatchMaking
{
    public const string BotPot = "Bot";

    /// <summary>The request built by the last <see cref="Confirm"/>, so that the search screen can cancel it.</summary>
    public Network_Manager.MatchMakingData mmData;

    /// <summary>
    /// Where a confirmed coin or cash request goes instead of the online facade's <c>MatchMaking_Start</c>
    /// (for tests and tools); by default the facade's, once this build has it and it is running.
    /// </summary>
    public static Action<Network_Manager.MatchMakingData>? onlineMatchMaking;

    /// <summary>Cancels an online request instead of the facade's <c>MatchMaking_Cancel</c>.</summary>
    public static Action<Network_Manager.MatchMakingData>? onlineMatchMakingCancel;

    /// <summary>Said where this run has no game-service client at all (signing in, a pot): what works instead.</summary>
    public const string NoServiceTitle = "Game service";

    public const string NoServiceText = "The game service cannot be reached from this game, so signing in and pots are not possible now.\nPlay the computer or friends on this screen meanwhile.";

    /// <summary>
    /// Stores the choice, builds the request and starts it: an offline match at once; an online pot after
    /// the wallet check and the player's confirmation of the prize.
    /// </summary>
    public void Confirm()
    {
        if (boards.Length == 0) return;
        var b = boards[Math.Clamp(selected, 0, boards.Length - 1)];

        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, quick);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, b.id, true);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)game);

        var pot = ParsePot(potA ? b.pot_A : b.pot_B);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Pot, pot, true);

        var pool = PrizePool(game, pot);
        Util_Debug.Log("Pool : " + pool.ToString(CultureInfo.InvariantCulture));
        Util_GlobalValues.Set_Value(Constants.GV_MM_Pool, pool);

        var request = new Network_Manager.MatchMakingData
        {
            quick = quick,
            pot = pot,
            pool = pool,
            gameType = game,
            platform = b.platform,
        };
        request.code = request.Get_GameCode();
        request.plrCount = game == Network_Manager.GameType.Duel ? 2 : 4;
        mmData = request;

        switch (b.platform)
        {
            case Network_Manager.Playtform.Bot:
            case Network_Manager.Playtform.Local:
                if (Offline_Manager.inst == null) Util_Debug.LogError("Offline_Manager not INSTANTIATED");
                else Offline_Manager.inst.Start_MatchMaking(request);
                return;
            case Network_Manager.Playtform.Coin when Wallet(Constants.GV_Coin) < pot:
                Too_Little("Not enough Coins", "Please select the Valid Coin pot", GuestCoinsLine);
                return;
            case Network_Manager.Playtform.Cash when Wallet(Constants.GV_Cash) < pot:
                Too_Little("Not enough Cash", "Please select the Valid Cash pot.", GuestCashLine);
                return;
        }

        Util_MessageBox? box = null;
        box = Util_MessageBox.Show("Confirmation", ConfirmationText(request), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer == Util_MessageBox.BTN.Okay) Start_Matchmaking(request);
        });
    }

    public const string GuestCoinsLine = "Sign in to get coins: a new account starts with a welcome gift.";
    public const string GuestCashLine = "Sign in to play for cash: the store and cash tables need an account.";
    public const string SignInCaption = "Sign in";

    /// <summary>No account is signed in on this device: the wallet is empty and cannot be filled here.</summary>
    public static bool IsGuest => string.IsNullOrEmpty(Util_GlobalValues.Get_Value(Constants.GV_UserName) as string);

    // Too little in the wallet for the pot. A guest is offered the sign-in there, which is how a wallet gets coins.
    private static void Too_Little(string title, string text, string guestLine)
    {
        if (!IsGuest)
        {
            Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null);
            return;
        }
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(title, text + "\n" + guestLine, Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer == Util_MessageBox.BTN.Okay) Open_SignIn();
        });
        if (box != null) box.okayCaption = SignInCaption;
    }

    /// <summary>From the tables to the sign-in screen.</summary>
    public static void Open_SignIn()
    {
        var ui = UI_Manager.inst;
        if (ui == null) return;
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Pot, null);
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Main, null);
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Login, null);
    }

    /// <summary>Leaves the pot menu for the search screen and asks for an online match.</summary>
    public void Start_Matchmaking(Network_Manager.MatchMakingData request)
    {
        var start = onlineMatchMaking ?? (Live_Facade() is { } f ? f.MatchMaking_Start : null);
        if (start == null)
        {
            Util_MessageBox.Show(NoServiceTitle, NoServiceText, Util_MessageBox.BTN.Okay, null);
            return;
        }
        UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Pot, null);
        UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Search, null);
        start(request);
    }

    /// <summary>Cancels the last confirmed request (the search screen's cancel).</summary>
    public void Stop_MatchMaking() => (onlineMatchMakingCancel ?? (Live_Facade() is { } f ? f.MatchMaking_Cancel : null))?.Invoke(mmData);

    // The online facade, when it is running and can reach the service.
    private static Network_Manager? Live_Facade() =>
        Network_Manager.inst is { IsGone: false } n && NetworkHandler.IsActiveForPlay ? n : null;

    /// <summary>A pot's value: its decimal number, -1 for "Bot", 0 for anything else.</summary>
    public static int ParsePot(string? text)
    {
        if (text == BotPot) return -1;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>What the winner gets: twice the pot in a solo game, the pot × 1.8 rounded in a duel or team game.</summary>
    public static int PrizePool(Network_Manager.GameType type, int pot) => type switch
    {
        Network_Manager.GameType.Solo => pot * 2,
        // In decimal, so that 1.8 is exact; a whole pot times 1.8 never ends in a half.
        Network_Manager.GameType.Duel or Network_Manager.GameType.Team => (int)Math.Round(pot * 1.8m, MidpointRounding.AwayFromZero),
        _ => 0,
    };

    /// <summary>The text of the confirmation box for an online request.</summary>
    public static string ConfirmationText(Network_Manager.MatchMakingData request)
    {
        var currency = request.platform.ToString();
        var sb = new StringBuilder();
        sb.Append("Matchmaking Request for\n");
        sb.Append(request.quick ? "2" : "4");
        sb.Append(" Pawn, ");
        sb.Append(request.gameType.ToString());
        sb.Append(" Game\nFor POT of ");
        sb.Append(request.pot.ToString(CultureInfo.InvariantCulture));
        sb.Append(' ').Append(currency);
        sb.Append("\nWinner gets ");
        sb.Append(request.pool.ToString(CultureInfo.InvariantCulture));
        sb.Append(' ').Append(currency);
        sb.Append(request.gameType == Network_Manager.GameType.Solo ? "\n Runner-Up gets money back." : ".");
        return sb.ToString();
    }

    private static int Wallet(string key) => Util_GlobalValues.Get_Value(key) is int v ? v : 0;
}
