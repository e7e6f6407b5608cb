/*
 * Carries one room's values as given to the constructor; no property has a setter, and RoomData
 * keeps the caller's dictionary, not a copy.
 */
namespace Ludo.Net;

/// <summary>One room of a room listing.</summary>
public sealed class RoomInfo(string id, string roomType, int onlineUsers, IReadOnlyDictionary<string, string> roomData)
{
    public string Id { get; } = id;

    public string RoomType { get; } = roomType;

    public int OnlineUsers { get; } = onlineUsers;

    public IReadOnlyDictionary<string, string> RoomData { get; } = roomData;
}
