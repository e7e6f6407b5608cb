/*
 * Turns a table message, its fields already read as text by OnMessageAsync, into one room call.
 * CallAsync makes the call and repeats it a bounded number of times while the room's node rejects
 * messages.
 */
using Ludo.Net.Protocol;

namespace Ludo.Service.Rooms;

// A private table's messages, each one typed call of the room; reports go to any game room.
public sealed partial class GameRoomSession
{
    private Task OnTableMessageAsync(string type, string[] f, IRoomOutbox outbox, CancellationToken ct)
    {
        // A missing field becomes empty text and the room still gets the call; Ready counts as
        // true only for "1".
        var first = f.Length > 0 ? f[0] : "";
        return type switch
        {
            TableMessages.Ready => CallAsync(r => r.TableReady(accountId, first == "1"), ct),
            TableMessages.Kick => CallAsync(r => r.TableKick(accountId, first), ct),
            TableMessages.AddComputer => CallAsync(r => r.TableAddComputer(accountId, first), ct),
            TableMessages.Start => CallAsync(r => r.TableStart(accountId), ct),
            TableMessages.Leave => CallAsync(r => r.TableLeave(accountId), ct),
            TableMessages.Report => CallAsync(r => r.Report(accountId, first, f.Length > 1 ? f[1] : ""), ct),
            _ => RefuseAsync(outbox, "This message is not known in a game room.").AsTask(),
        };
    }
}
