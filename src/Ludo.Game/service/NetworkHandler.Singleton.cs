namespace Ludo.Game;

// The single instance comes from the generic singleton base: the first access finds the live component
// in the scene; once it has been destroyed, the instance is gone for the run.
public sealed partial class NetworkHandler
{
    protected override void OnSingletonDestroy()
    {
        // The handler's own part of the destruction hook: the login-room and lobby connections go. The
        // game ends by destroying its objects, so a game-room connection goes too, as at quitting.
        LeaveLoginRoom();
        LeaveLobby();
        LeaveGameRoom();
    }
}
