/*
 * Sends the library's requests through one shared HttpClient and reads the JSON answers. PostAsync
 * and GetAsync build the request and pass it to SendAsync, which turns timeouts, network failures,
 * error statuses and unreadable bodies into a ServiceException. For an error status ReadError
 * picks the code, first from the body and otherwise from the status. Cancellation by the caller is
 * not converted and surfaces as it is.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>JSON over HTTP to the service: one shared connection pool, errors turned into <see cref="ServiceError"/>.</summary>
internal static class HttpTransport
{
    /// <summary>
    /// Shared by all calls so that connections are reused; the five-minute lifetime makes the pool
    /// reconnect now and then and so notice changed DNS entries.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 256,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    public static async Task<TResponse> PostAsync<TRequest, TResponse>(
        ServiceEndpoint endpoint, string route, TRequest body, JsonTypeInfo<TRequest> reqInfo, JsonTypeInfo<TResponse> resInfo,
        string? token, CancellationToken ct = default)
    {
        // The using is why the send is awaited here: returning the task directly would dispose the
        // request while it is still in use.
        using var req = new HttpRequestMessage(HttpMethod.Post, endpoint.Http(route))
        {
            Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, reqInfo)),
        };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Authentication passes a null token, since it has none yet, and goes out without the
        // header.
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(req, resInfo, ct).ConfigureAwait(false);
    }

    public static async Task<TResponse> GetAsync<TResponse>(ServiceEndpoint endpoint, string route, JsonTypeInfo<TResponse> resInfo, CancellationToken ct = default)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, endpoint.Http(route));
        return await SendAsync(req, resInfo, ct).ConfigureAwait(false);
    }

    private static async Task<TResponse> SendAsync<TResponse>(HttpRequestMessage req, JsonTypeInfo<TResponse> resInfo, CancellationToken ct)
    {
        HttpResponseMessage res;
        try
        {
            // HttpClient reports its own timeout as a TaskCanceledException too. The filter below
            // tells them apart: if the caller's token is not cancelled, it was the timeout.
            res = await Http.SendAsync(req, ct).ConfigureAwait(false);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ServiceException(new ServiceError(ErrorCode.Timeout, "The game service did not answer in time."));
        }
        catch (HttpRequestException ex)
        {
            throw new ServiceException(new ServiceError(ErrorCode.NetworkIssue, "The game service cannot be reached: " + ex.Message));
        }
        using (res)
        {
            byte[] bytes;
            try
            {
                bytes = await res.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                throw new ServiceException(new ServiceError(ErrorCode.NetworkIssue, "The answer of the game service was cut off."));
            }
            if (!res.IsSuccessStatusCode) throw new ServiceException(ReadError(res.StatusCode, bytes));
            try
            {
                // A body of the JSON literal null deserializes to null; the exception thrown for
                // it is caught just below and becomes ProtocolError like any malformed body.
                return JsonSerializer.Deserialize(bytes, resInfo)
                       ?? throw new JsonException("empty body");
            }
            catch (JsonException)
            {
                throw new ServiceException(new ServiceError(ErrorCode.ProtocolError, "The game service sent an answer that cannot be read."));
            }
        }
    }

    private static ServiceError ReadError(HttpStatusCode status, byte[] bytes)
    {
        try
        {
            var body = JsonSerializer.Deserialize(bytes, ProtocolJson.Default.ErrorBody);
            // TryParse also accepts numeric text, even for values the enum lacks, so IsDefined
            // must confirm the result. Names must match in case.
            if (body != null && Enum.TryParse<ErrorCode>(body.Code, ignoreCase: false, out var code) && Enum.IsDefined(code))
                return new ServiceError(code, body.Message ?? "");
        }
        catch (JsonException)
        {
            // fall through to the status code
        }
        // Used when the body names no known code: a 403 with an HTML page gives AccessDenied, and
        // a 503 gives InternalError with "The game service answered 503."
        var fallback = status switch
        {
            HttpStatusCode.Unauthorized => ErrorCode.NotAuthenticated,
            HttpStatusCode.Forbidden => ErrorCode.AccessDenied,
            HttpStatusCode.NotFound => ErrorCode.RoomNotFound,
            HttpStatusCode.TooManyRequests => ErrorCode.RateLimited,
            HttpStatusCode.BadRequest => ErrorCode.InvalidArguments,
            _ => ErrorCode.InternalError,
        };
        return new ServiceError(fallback, $"The game service answered {(int)status}.");
    }
}
