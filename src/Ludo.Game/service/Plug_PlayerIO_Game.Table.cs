using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

// A private table's connection: the same game-room connection, with the table's own messages before the match.
public sealed partial class Plug_PlayerIO_Game
{
    /// <summary>
    /// "TB_STATE", "TB_CLOSED", "TB_REPORTED", a refusal at the table ("Error"), or null when the table's connection
    /// closed outside a match. Raised on the delivery thread.
    /// </summary>
    public event Action<Message?>? OnTableMessage = Nothing;

    private volatile bool _atTable;

    /// <summary>The game-room connection is a private table's.</summary>
    public bool IsAtTable => _atTable;

    /// <summary>Takes a table's new connection as the game-room connection: its match then plays as any other.</summary>
    public void OpenTable(Connection c)
    {
        _inMatchMaking = false;
        _cancelled = false;
        _refused = false;
        _inMatch = false;
        _atTable = true;
        lock (_gate) Bind(c);
    }

    /// <summary>Sends a table message on the table's connection; nothing without one.</summary>
    public void Request_Table(Message m)
    {
        if (_atTable) Send(m);
    }

    /// <summary>A report goes to whichever game room this connection is in: a table's or a public match's.</summary>
    public void Request_Report(Message m) => Send(m);

    public void CallBack_Table(Message? m) => Raise(OnTableMessage, m);

    private void TableConnectionClosed()
    {
        _atTable = false;
        CallBack_Table(null);
    }
}
