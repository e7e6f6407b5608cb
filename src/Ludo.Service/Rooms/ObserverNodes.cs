namespace Ludo.Service.Rooms;

/// <summary>
/// The node a room connection lives on, as its room sees it. A connection's observer is an object of the node
/// that took the connection, and its id names that node's own client: "hosted-" + the node's silo address, then
/// "+" and the observer's own part (its grain type is Orleans' client type). When the membership has declared that
/// node dead, the connection is gone with it and nothing pushed to it arrives.
/// </summary>
public static class ObserverNodes
{
    private const string ClientType = "sys.client";
    private const string HostedPrefix = "hosted-";
    private const char ObserverSeparator = '+';

    /// <summary>The node that holds <paramref name="observer"/>, or null for an observer of another kind.</summary>
    public static SiloAddress? Of(IAddressable observer)
    {
        var id = observer.GetGrainId();
        if (id.Type.ToString() != ClientType) return null;
        var key = id.Key.ToString();
        var end = key.IndexOf(ObserverSeparator);
        if (!key.StartsWith(HostedPrefix, StringComparison.Ordinal) || end <= HostedPrefix.Length) return null;
        try
        {
            return SiloAddress.FromParsableString(key[HostedPrefix.Length..end]);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when the membership has declared <paramref name="node"/> dead: its row says so, or it is gone and a
    /// later start of a node at its address took its place.
    /// </summary>
    public static bool IsDead(ClusterMembershipSnapshot membership, SiloAddress node) => membership.GetSiloStatus(node) == SiloStatus.Dead;
}
