namespace Ludo.Service.Identity;

/// <summary>The kinds of signed token, so that one can never be taken for another.</summary>
public static class ProofKinds
{
    /// <summary>An identity proof: the subject is the unique id the caller proved (a phone number or a device user id).</summary>
    public const string Identity = "identity";

    /// <summary>A room join key: the subject is the account id, the extra text the room type and id.</summary>
    public const string RoomJoin = "join";
}
