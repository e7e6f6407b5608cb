namespace Ludo.Net.Protocol;

/// <summary>
/// Message types of the three rooms, as both the game and the service name them. Every field the
/// game room carries is text; numbers travel as decimal text and records as JSON (<see cref="RoomJson"/>).
/// </summary>
public static class RoomMessages
{
    /// <summary>A refusal: in the lobby the first field of a reply of the request's own type, in the game room a type of its own with the fields of <see cref="ErrorFields"/>.</summary>
    public const string Error = "Error";

    /// <summary>The game room's refusal field that says the player's search is over: the player goes back to the pots.</summary>
    public const string SearchEnded = "end";

    // ---- login room ----

    /// <summary>Service: the profile is missing. Client: 0 unique id, 1 "1", 2 display name, 3 "&lt;/email/&gt;".</summary>
    public const string CreateProfile = "CreateProfile";

    public const string ProfileCreationFailed = "ProfileCreationFailed";

    /// <summary>0: the profile JSON (or "Error" when the account has none).</summary>
    public const string UserProfileData = "UserProfileData";

    // ---- lobby room: each request is answered with a reply of its own type, or that type with "Error" and a text ----

    public const string LoadPlayerData = "LOAD_PLAYER_DATA";

    /// <summary>Answered with <see cref="UserProfileData"/>.</summary>
    public const string Refresh = "PL_REFRESH";

    /// <summary>0 key, 1 value; reply 0 key, 1 value, 2 cash.</summary>
    public const string Customise = "PL_CUST";

    /// <summary>Reply 0 "Coin", 1 rewards left today, 2 coins.</summary>
    public const string CoinReward = "PL_COIN";

    /// <summary>Reply 0 description, 1 slot id, 2 kind, 3 value, 4 spin time (ticks).</summary>
    public const string Spin = "PL_SPIN";

    /// <summary>0 product id, 1 receipt; reply 0 product id, 1 cash.</summary>
    public const string Purchase = "PL_IAP";

    /// <summary>0 the tagged KYC text; reply 0 "m_iapState", 1 the state, 2 cash.</summary>
    public const string Kyc = "PL_KYC";

    /// <summary>0 amount, 1 payout method, 2 its details; reply 0 "Pending", 1 amount, 2 cash.</summary>
    public const string Withdraw = "PL_WD";

    public const string Redeem = "PL_REDEEM";

    // ---- game room: sent by the client ----

    /// <summary>No fields: leave the search; the service frees the seat and closes the connection.</summary>
    public const string CancelMatchMaking = "CancelMatchMaking";

    /// <summary>Client: 0 the challenge code ("C_" and the game code). Service, to the others: 0 the challenge id.</summary>
    public const string ChallengeIssued = "ChallengeIssued";

    /// <summary>Client: 0 the challenge id. Service, to everyone once a member accepted: 0 the challenge id, 1 the member's network id.</summary>
    public const string ChallengeAccepted = "ChallengeAccepted";

    /// <summary>0 challenge id: roll the dice.</summary>
    public const string RollDice = "IG_RD";

    /// <summary>0 challenge id, 1 pawn in the service's numbering (pawn + 4 × service seat), or "-1" when no pawn can move.</summary>
    public const string MovePawn = "IG_MP";

    /// <summary>0 challenge id, 1 the text.</summary>
    public const string Chat = "Chat";

    // ---- game room: sent by the service ----

    /// <summary>0 players waiting, 1 players wanted.</summary>
    public const string MatchMakingUpdate = "MatchMakingUpdate";

    /// <summary>0 the room id, 1 the players (<see cref="MatchMakingPlayers"/> JSON), in one order for every client.</summary>
    public const string MatchMakingComplete = "MatchMakingComplete";

    /// <summary>0 the challenge id, to the issuer.</summary>
    public const string ChallengeSent = "ChallengeSent";

    /// <summary>The match-state fields of <see cref="StartFields"/>.</summary>
    public const string ChallengeStart = "Challenge_Start";

    /// <summary>The match-state fields of <see cref="StartFields"/>, to a member who came back.</summary>
    public const string ChallengeRejoin = "Challenge_Rejoin";

    /// <summary>The fields of <see cref="TurnFields"/>.</summary>
    public const string ChallengeTurnTaken = "Challenge_TurnTaken";

    /// <summary>The fields of <see cref="ChatFields"/>.</summary>
    public const string ChallengeChat = "Challenge_Chat";

    /// <summary>A chat line beginning with this is a quit: the sender loses the match at once.</summary>
    public const string QuitLine = "iQuit";

    /// <summary>The turn record's text for a roll or move the service made when the clock ran out.</summary>
    public const string AutoTurn = "auto";

    /// <summary>The turn record's text when a player left the match (quit or the clock).</summary>
    public const string ForfeitTurn = "forfeit";
}

/// <summary>Field order of "Challenge_Chat".</summary>
public static class ChatFields
{
    public const int SenderName = 0;
    public const int Text = 1;
    /// <summary>The sender's network id: display names may be alike. Clients before it find the sender by name.</summary>
    public const int SenderId = 2;
}

/// <summary>Field order of the game room's "Error". Clients before field 1 read the text alone.</summary>
public static class ErrorFields
{
    public const int Text = 0;
    /// <summary><see cref="RoomMessages.SearchEnded"/> when the refusal ends the search (the pot could not be taken, the match could not start).</summary>
    public const int Ends = 1;
}

/// <summary>Keys of a game room's data, which are also its search criteria.</summary>
public static class RoomCriteria
{
    /// <summary>"M_" followed by the game code.</summary>
    public const string Code = "code";

    /// <summary>The pot, decimal.</summary>
    public const string Pot = "pot";

    /// <summary>2 or 4, decimal.</summary>
    public const string PlayerCount = "plrCount";

    public const string MatchMakingPrefix = "M_";

    public const string ChallengePrefix = "C_";
}

/// <summary>Field order of "Challenge_Start" and "Challenge_Rejoin".</summary>
public static class StartFields
{
    public const int ChallengeId = 0;
    public const int Board = 1;
    public const int LastTurn = 2;
    public const int Players = 3;
    public const int Winners = 4;
    public const int Losers = 5;
    /// <summary>Decimal, empty for none.</summary>
    public const int DiceState = 6;
    public const int GameCode = 7;
    public const int Pot = 8;
    public const int PlayerOnTurn = 9;
    /// <summary>Hex SHA-256 of the match's dice seed; the seed comes with the last turn.</summary>
    public const int DiceCommitment = 10;
    /// <summary>
    /// Milliseconds the player on turn has before the service plays for them (the turn and its grace),
    /// decimal: how long a dropped connection is worth trying again. Clients before it read ten fields.
    /// </summary>
    public const int TurnClockMs = 11;
    public const int Count = 12;

    /// <summary>
    /// "Challenge_Rejoin" only: what each player did so far (<see cref="MatchFiguresJson"/>), so that the end screen of a
    /// player who came back covers the whole match. Clients before it read twelve fields.
    /// </summary>
    public const int Figures = 12;
    public const int RejoinCount = 13;
}

/// <summary>Field order of "Challenge_TurnTaken". Fields 4 and 5 come once either list has an entry, field 6 at the end.</summary>
public static class TurnFields
{
    public const int PlayerOnTurn = 0;
    public const int Board = 1;
    public const int Turn = 2;
    public const int DiceState = 3;
    public const int Winners = 4;
    public const int Losers = 5;
    /// <summary>The dice seed, hex, revealed in the message that ends the match.</summary>
    public const int DiceSeed = 6;
    /// <summary>In the message that ends a Solo match: the runner-up's net id, who gets the pot back ("" for none).</summary>
    public const int RunnerUp = 7;
}

/// <summary>The match record's dice state values.</summary>
public static class DiceStates
{
    public const int UnRolled = 0;
    public const int Rolled = 1;
    public const int FreeRoll = 2;
}
