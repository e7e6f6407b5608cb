/*
 * Opens a private table or joins one by its code, keeping the connection in the field that
 * matchmade game rooms use, so LeaveGameRoom closes a table too.
 */
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

// Private tables: opened and joined by code over HTTP, then an ordinary game-room connection.
public sealed partial class NetworkHandler
{
    public void CreateTable(CreateTableRequest request, Action<Connection> success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.CreateTable(request, c =>
        {
            // Set before success runs, so the callback already finds this table in
            // GameRoomConnection.
            _gameRoomConnection = c;
            success(c);
        }, e => failed(e.Code, e.Message));
    }

    public void JoinTable(string code, Action<Connection> success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.JoinTable(code, c =>
        {
            _gameRoomConnection = c;
            success(c);
        }, e => failed(e.Code, e.Message));
    }
}
