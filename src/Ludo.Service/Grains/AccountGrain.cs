using Ludo.Net;
using Ludo.Service.Lobby;

namespace Ludo.Service.Grains;

/// <summary>Keeps no state of its own: the database holds it, the grain only puts the account's requests in a line.</summary>
public sealed class AccountGrain(LobbyService lobby) : Grain, IAccountGrain
{
    public async Task<byte[]> LoginGreeting() => WireFormat.Encode(await lobby.LoginGreetingAsync(this.GetPrimaryKeyLong()));

    public async Task<byte[]> CreateProfile(string[] fields) => WireFormat.Encode(await lobby.CreateProfileAsync(this.GetPrimaryKeyLong(), fields));

    public async Task<byte[]> Lobby(string type, string[] fields) => WireFormat.Encode(await lobby.HandleAsync(this.GetPrimaryKeyLong(), type, fields));
}
