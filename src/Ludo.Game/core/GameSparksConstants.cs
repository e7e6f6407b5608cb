namespace Ludo.Game;

/// <summary>Settings of the hosted game service.</summary>
public static class GameSparksConstants
{
    /// <summary>Game identifiers; kept out of the build, see <see cref="GameSettings"/>.</summary>
    public static class GameConfig
    {
        /// <summary>The live game identifier (env LUDO_LIVE_GAME_ID or settings "LiveGameId").</summary>
        public static string LIVE_GAME_ID => GameSettings.LiveGameId;

        /// <summary>The test-server game identifier (env LUDO_TEST_GAME_ID or settings "TestGameId").</summary>
        public static string TEST_GAME_ID => GameSettings.TestGameId;
    }

    /// <summary>Room types of the game service.</summary>
    public static class Rooms
    {
        public const string LOGIN = "LoginRoom";
        public const string LOBBY = "LobbyRoom";
        public const string GAME = "GameRoom";
    }
}
