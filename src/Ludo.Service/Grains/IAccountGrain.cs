namespace Ludo.Service.Grains;

/// <summary>
/// One account's login and lobby requests, one at a time wherever the sessions are. Replies come back as
/// encoded room frames, ready to send.
/// </summary>
public interface IAccountGrain : IGrainWithIntegerKey
{
    Task<byte[]> LoginGreeting();

    Task<byte[]> CreateProfile(string[] fields);

    Task<byte[]> Lobby(string type, string[] fields);
}
