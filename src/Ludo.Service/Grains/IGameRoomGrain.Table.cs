using Ludo.Service.Tables;

namespace Ludo.Service.Grains;

// A private table's calls: the table service opens it and asks before a join by code; the rest are its members' inputs.
public partial interface IGameRoomGrain
{
    /// <summary>Makes this new room a private table; false when the room exists already.</summary>
    Task<bool> OpenTable(TableSetup setup);

    /// <summary>Whether <paramref name="accountId"/> may take a seat now, and the pot its wallet must hold.</summary>
    Task<TableJoinCheck> CheckTableJoin(long accountId);

    Task TableReady(long accountId, bool ready);

    /// <summary>The host removes a player (who cannot come back) or a computer, before a match.</summary>
    Task TableKick(long accountId, string netId);

    /// <summary>The host of a free table fills a seat with a computer of <paramref name="level"/>.</summary>
    Task TableAddComputer(long accountId, string level);

    /// <summary>The host starts the match: every seat taken, every other player ready, the pots taken all or nothing.</summary>
    Task TableStart(long accountId);

    /// <summary>The member leaves the table; during a match that gives the match up.</summary>
    Task TableLeave(long accountId);

    /// <summary>Reports a player of this room, with the room's last chat lines and the match id; once per reporter and match.</summary>
    Task Report(long accountId, string netId, string reason);
}
