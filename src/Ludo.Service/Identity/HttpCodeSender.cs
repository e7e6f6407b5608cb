using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Service.Hosting;

namespace Ludo.Service.Identity;

/// <summary>
/// Sends each code through an SMS gateway over HTTP: a POST of {"to": "+91...", "message": "..."} to
/// Ludo:CodeGateway:Url with "Authorization: Bearer" and the gateway credential; the message is the template
/// with "{code}" replaced. Anything but a 2xx answer is a failed send. Neither the number, the code nor the
/// credential is ever logged.
/// </summary>
public sealed class HttpCodeSender : ICodeSender, IDisposable
{
    private readonly CodeGatewaySettings _settings;
    private readonly HttpClient _http;

    public HttpCodeSender(ServiceSettings settings)
    {
        _settings = settings.CodeGateway;
        Check(_settings);
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromSeconds(Math.Clamp(_settings.TimeoutSeconds, 1, 60)),
        };
    }

    /// <summary>Refuses settings that cannot work or would send the credential in the clear.</summary>
    public static void Check(CodeGatewaySettings s)
    {
        if (!Uri.TryCreate(s.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            throw new InvalidOperationException("Ludo:CodeGateway:Url must be the gateway's https address.");
        if (uri.Scheme == "http" && !(uri.IsLoopback && IPAddress.TryParse(uri.Host.Trim('[', ']'), out _)))
            throw new InvalidOperationException("Ludo:CodeGateway:Url must use https (plain http only to a loopback address).");
        if (string.IsNullOrEmpty(s.Credential))
            throw new InvalidOperationException("Ludo:CodeGateway:Credential must be set.");
        if (!s.Template.Contains("{code}", StringComparison.Ordinal))
            throw new InvalidOperationException("Ludo:CodeGateway:Template must contain {code}.");
    }

    public async Task SendAsync(string phoneNumber, string code, CancellationToken ct)
    {
        using var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteString("to", phoneNumber);
            w.WriteString("message", _settings.Template.Replace("{code}", code, StringComparison.Ordinal));
            w.WriteEndObject();
        }
        using var req = new HttpRequestMessage(HttpMethod.Post, _settings.Url)
        {
            Content = new ByteArrayContent(body.ToArray()) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } } },
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _settings.Credential);
        HttpResponseMessage res;
        try
        {
            res = await _http.SendAsync(req, ct);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new CodeSendException("the code gateway could not be reached (" + ex.GetType().Name + ")");
        }
        using (res)
        {
            if (!res.IsSuccessStatusCode)
                throw new CodeSendException("the code gateway answered " + (int)res.StatusCode);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A code that could not be delivered; the message names no number and no code.</summary>
public sealed class CodeSendException(string message) : Exception(message);
