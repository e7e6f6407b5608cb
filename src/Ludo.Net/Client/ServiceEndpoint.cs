using System.Net;

namespace Ludo.Net;

/// <summary>
/// Where the game service answers. Plain http (and ws) is allowed only to loopback addresses;
/// any other host must be reached over https (and wss).
/// </summary>
public sealed class ServiceEndpoint
{
    private ServiceEndpoint(Uri baseUri) => BaseUri = baseUri;

    public Uri BaseUri { get; }

    public bool IsSecure => BaseUri.Scheme == Uri.UriSchemeHttps;

    /// <summary>http://127.0.0.1:port</summary>
    public static ServiceEndpoint Loopback(int port) => new(new Uri($"http://127.0.0.1:{port}/"));

    /// <summary>The endpoint of a development server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static ServiceEndpoint ForServer(string host, int port) =>
        Parse(IsLoopbackHost(host) ? $"http://{FormatHost(host)}:{port}/" : $"https://{FormatHost(host)}:{port}/");

    /// <summary>Checks an address and makes an endpoint of it; see <see cref="TryParse"/>.</summary>
    public static ServiceEndpoint Parse(string url) =>
        TryParse(url, out var e, out var why) ? e! : throw new ArgumentException(why, nameof(url));

    /// <summary>
    /// Accepts an absolute http or https address. With <see cref="GameService.UseSecureApiRequests"/> on,
    /// an http address of another host is moved to https; with it off, such an address is refused.
    /// </summary>
    public static bool TryParse(string? url, out ServiceEndpoint? endpoint, out string error)
    {
        endpoint = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = "The service address must be an absolute http or https address.";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = "The service address may not carry user info, a query or a fragment.";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopbackHost(uri.Host))
        {
            if (!GameService.UseSecureApiRequests)
            {
                error = "Plain http is allowed only to a loopback address; use https.";
                return false;
            }
            uri = new UriBuilder(uri) { Scheme = Uri.UriSchemeHttps, Port = uri.IsDefaultPort ? 443 : uri.Port }.Uri;
        }
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        endpoint = new ServiceEndpoint(b.Uri);
        error = "";
        return true;
    }

    public static bool IsLoopbackHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var h = host.Trim('[', ']');
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    internal Uri Http(string route) => new(BaseUri, route);

    internal Uri WebSocket(string route)
    {
        var b = new UriBuilder(new Uri(BaseUri, route)) { Scheme = IsSecure ? "wss" : "ws" };
        return b.Uri;
    }

    private static string FormatHost(string host) =>
        IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;

    public override string ToString() => BaseUri.ToString();
}
