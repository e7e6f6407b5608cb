namespace Ludo.Service.Rooms;

public static class RoomTypes
{
    public const string Login = "LoginRoom";
    public const string Lobby = "LobbyRoom";
    public const string Game = "GameRoom";

    /// <summary>Rooms shared by every user of the game, reached only through the reserved room id.</summary>
    public static bool IsServiceRoom(string type) => type is Login or Lobby;

    public static bool IsKnown(string type) => type is Login or Lobby or Game;
}
