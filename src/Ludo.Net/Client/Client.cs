using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>The client handle that a successful authentication yields: who is signed in, and their rooms.</summary>
public sealed class Client
{
    internal Client(ServiceEndpoint endpoint, string gameId, string token, string connectUserId)
    {
        Endpoint = endpoint;
        GameId = gameId;
        Token = token;
        ConnectUserId = connectUserId;
        Multiplayer = new Multiplayer(this);
    }

    public ServiceEndpoint Endpoint { get; }

    public string GameId { get; }

    /// <summary>The account's network id as the service names it.</summary>
    public string ConnectUserId { get; }

    /// <summary>The session token that authorises every later call.</summary>
    internal string Token { get; }

    public Multiplayer Multiplayer { get; }

    public bool IsLoggedOut { get; private set; }

    /// <summary>
    /// Pays for a cash pack at the service's store stand-in; success gets its signed receipt or the name of
    /// the reason it failed. Both run on the delivery thread.
    /// </summary>
    public void StoreCheckout(string productId, Action<CheckoutResponse>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => StoreCheckoutAsync(productId), success, error);

    /// <summary>The task form of <see cref="StoreCheckout(string, Action{CheckoutResponse}?, Action{ServiceError}?)"/>; throws <see cref="ServiceException"/>.</summary>
    public Task<CheckoutResponse> StoreCheckoutAsync(string productId, CancellationToken ct = default) =>
        HttpTransport.PostAsync(Endpoint, Routes.StoreCheckout, new CheckoutRequest(productId),
            ProtocolJson.Default.CheckoutRequest, ProtocolJson.Default.CheckoutResponse, Token, ct);

    /// <summary>Ends the session on the service and closes this client's room connections. Never fails.</summary>
    public void Logout()
    {
        if (IsLoggedOut) return;
        IsLoggedOut = true;
        Multiplayer.CloseAll("logged out");
        _ = LogoutAsync();
    }

    private async Task LogoutAsync()
    {
        try
        {
            await HttpTransport.PostAsync(Endpoint, Routes.Logout, new JoinRequest(""), ProtocolJson.Default.JoinRequest,
                ProtocolJson.Default.ErrorBody, Token).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            // The token expires by itself on the service.
        }
    }
}
