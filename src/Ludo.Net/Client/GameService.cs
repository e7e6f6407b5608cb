using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>Entry point of the client library: authentication, which yields a <see cref="Client"/>.</summary>
public static class GameService
{
    private static volatile bool _secure;

    /// <summary>
    /// Secure API requests for the whole application: an http address of a host other than loopback is
    /// moved to https instead of being refused. Loopback may stay plain either way.
    /// </summary>
    public static bool UseSecureApiRequests
    {
        get => _secure;
        set => _secure = value;
    }

    /// <summary>
    /// Authenticates under <paramref name="gameId"/> with a connection id and an argument map.
    /// Success gets the client handle; failure gets the service's error (for an existence check,
    /// <see cref="ErrorCode.AccessDenied"/> means the account exists). Both run on the delivery thread.
    /// </summary>
    public static void Authenticate(ServiceEndpoint endpoint, string gameId, string connectionId,
        IReadOnlyDictionary<string, string> authenticationArguments, Action<Client>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => AuthenticateAsync(endpoint, gameId, connectionId, authenticationArguments), success, error);

    /// <summary>The task form of <see cref="Authenticate"/>; throws <see cref="ServiceException"/>.</summary>
    public static async Task<Client> AuthenticateAsync(ServiceEndpoint endpoint, string gameId, string connectionId,
        IReadOnlyDictionary<string, string> authenticationArguments, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var body = new AuthRequest(gameId ?? "", connectionId ?? "", new Dictionary<string, string>(authenticationArguments));
        var res = await HttpTransport.PostAsync(endpoint, Routes.Authenticate, body,
            ProtocolJson.Default.AuthRequest, ProtocolJson.Default.AuthResponse, token: null, ct).ConfigureAwait(false);
        if (string.IsNullOrEmpty(res.Token))
            throw new ServiceException(new ServiceError(ErrorCode.ProtocolError, "The game service sent no client handle."));
        return new Client(endpoint, gameId ?? "", res.Token, res.UserId ?? "");
    }

    /// <summary>The service's price list, store packs and spin-wheel slots.</summary>
    public static void GetCatalog(ServiceEndpoint endpoint, Action<CatalogResponse>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => HttpTransport.GetAsync(endpoint, Routes.Catalog, ProtocolJson.Default.CatalogResponse), success, error);
}
