using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

// The account's block list: block, unblock and the list, answered by the lobby with a reply of the request's type.
public sealed partial class Plug_PlayerIO_Lobby
{
    /// <summary>A reply to "PL_BLOCK", "PL_UNBLOCK" or "PL_BLOCKED" (field 0 "Error" and a text when refused), on the delivery thread.</summary>
    public event Action<Message>? BlockListReply;

    /// <summary>Sends a block-list request; false when the lobby is not connected (nothing is sent).</summary>
    public bool Request_BlockList(Message m)
    {
        if (_connection is not { Connected: true } conn) return false;
        conn.Send(m);
        return true;
    }

    private void OnBlockListReply(Message m) => BlockListReply?.Invoke(m);
}
