/*
 * Republishes three RoomMessages constants under game-side names, so their text is defined once,
 * in the protocol.
 */
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>Message types of the login room.</summary>
public static class PlayerIOMessageType
{
    public const string CREATE_PROFILE = RoomMessages.CreateProfile;
    public const string PROFILE_CREATION_FAILED = RoomMessages.ProfileCreationFailed;
    public const string USER_PROFILE_DATA = RoomMessages.UserProfileData;
}
