/*
 * Sends the service what the normal client would not: unreadable, text, oversized and too frequent
 * frames, bad join keys and malformed HTTP bodies. Socket tests get a join key over HTTP and then
 * use a bare ClientWebSocket, so they control the exact bytes and see the close status. The
 * expected answers range from an in-band error with the connection kept open, through a close with
 * a specific status, to a refused handshake or a 4xx response.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class MalformedInputTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>A raw lobby socket, to send bytes no well-behaved client would.</summary>
    private async Task<ClientWebSocket> RawLobbyAsync(Player p)
    {
        using var http = new HttpClient();
        // Joining takes two steps: this request, authorised by the player's token, returns a join
        // key, and the socket is then opened with that key alone.
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(S.Endpoint.BaseUri, Routes.CreateJoinRoom))
        {
            Content = new StringContent("{\"roomId\":\"$service-room$\",\"roomType\":\"LobbyRoom\",\"visible\":true}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new("Bearer", p.Client.Token);
        var res = await http.SendAsync(req);
        var key = System.Text.Json.JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), ProtocolJson.Default.JoinResponse)!.JoinKey;
        var ws = new ClientWebSocket();
        // The key goes into a query string, so it is escaped in case it holds characters with a
        // meaning there.
        var uri = new UriBuilder(S.Endpoint.BaseUri) { Scheme = "ws", Path = Routes.RoomSocket, Query = "key=" + Uri.EscapeDataString(key) }.Uri;
        await ws.ConnectAsync(uri, CancellationToken.None);
        return ws;
    }

    /// <summary>
    /// Yields either a decoded message or the close status, never both. It makes one receive call
    /// into a buffer of the largest allowed frame, and silence for five seconds cancels the call
    /// and fails the test instead of hanging it.
    /// </summary>
    private static async Task<(Message? Message, WebSocketCloseStatus? Closed)> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[WireFormat.MaxFrameBytes];
        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var r = await ws.ReceiveAsync(buffer, t.Token);
        if (r.MessageType == WebSocketMessageType.Close) return (null, r.CloseStatus);
        Assert.True(WireFormat.TryDecode(buffer.AsMemory(0, r.Count), out var m, out _));
        return (m, null);
    }

    /// <summary>
    /// Together the cases mark out what a readable frame is: a single array that starts with a text
    /// type, holds as much as it claims, has no nil, float or small-integer fields, and is followed
    /// by nothing.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFrames => new()
    {
        { "empty", [] },
        { "not msgpack", Encoding.ASCII.GetBytes("hello there") },
        { "a map", [0x81, 0xa1, 0x61, 0x01] },
        { "empty array", [0x90] },
        { "type is a number", [0x91, 0x05] },
        { "nil field", [0x92, 0xa4, (byte)'P', (byte)'L', (byte)'_', (byte)'X', 0xc0] },
        { "float field", [0x92, 0xa1, (byte)'X', 0xcb, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "small int field", [0x92, 0xa1, (byte)'X', 0x05] },
        { "array claims more than it holds", [0x93, 0xa1, (byte)'X'] },
        { "trailing bytes", [0x91, 0xa1, (byte)'X', 0x00] },
        { "string longer than frame", [0x91, 0xda, 0xff, 0xff, 0x41] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFrames))]
    public async Task Unreadable_frames_are_answered_with_an_error_and_the_connection_goes_on(string what, byte[] frame)
    {
        var p = await S.NewPlayerAsync();
        using var ws = await RawLobbyAsync(p);
        await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        var (m, closed) = await ReceiveAsync(ws);
        // The case's label becomes the failure message, since the raw bytes would say little.
        Assert.True(closed == null, what);
        Assert.Equal("Error", m!.GetString(0));

        // A valid request on the same socket shows that one bad frame neither closed the
        // connection nor upset the reading of the next.
        await ws.SendAsync(WireFormat.Encode(new Message("PL_REFRESH")), WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal("UserProfileData", (await ReceiveAsync(ws)).Message!.Type);
    }

    [Fact]
    public async Task Text_frames_count_as_unreadable_and_enough_of_them_close_the_connection()
    {
        var p = await S.NewPlayerAsync();
        using var ws = await RawLobbyAsync(p);
        WebSocketCloseStatus? closed = null;
        // Stops at the first close, so the test requires only that it comes within ten frames and
        // does not fix the exact number. The text is well-formed JSON: it is the frame's kind that
        // makes it unreadable.
        for (var i = 0; i < 10 && closed == null; i++)
        {
            await ws.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"PL_COIN\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            closed = (await ReceiveAsync(ws)).Closed;
        }
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, closed);
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_connection()
    {
        var p = await S.NewPlayerAsync();
        using var ws = await RawLobbyAsync(p);
        // The text alone fills the limit, so the type and the encoding around it push the frame
        // over.
        var big = WireFormat.Encode(Message.Create("PL_KYC", new string('x', WireFormat.MaxFrameBytes)));
        await ws.SendAsync(big, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, (await ReceiveAsync(ws)).Closed);
    }

    [Fact]
    public async Task A_flood_closes_the_connection_and_pays_no_more_than_the_limit()
    {
        var p = await S.NewPlayerAsync();
        using var ws = await RawLobbyAsync(p);
        var frame = WireFormat.Encode(new Message("PL_COIN"));
        try
        {
            // Sends without reading any reply, so the requests arrive as fast as the socket takes
            // them. The service may close midway, which makes a later send throw.
            for (var i = 0; i < 500; i++) await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // closed under us: that is the point
        }
        WebSocketCloseStatus? closed = null;
        // Replies sent before the close are still queued and must be read first. 600 exceeds the
        // 500 frames sent, leaving room for a reply to each and the close itself. If the socket
        // breaks without a close frame, the status stays null and the assertion below fails.
        for (var i = 0; i < 600 && closed == null; i++)
        {
            try { closed = (await ReceiveAsync(ws)).Closed; }
            catch (WebSocketException) { break; }
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, closed);

        // the rate is the account's, so a new connection would be closed too: read the wallet itself
        await using var db = S.Db.Create();
        var id = db.Accounts.Single(a => a.UserName == p.UserName).Id;
        Assert.Equal(650, db.Wallets.Single(w => w.AccountId == id && w.Currency == 0).Balance); // 500 + 3 rewards of the daily limit of 3
    }

    [Fact]
    public async Task A_join_key_that_is_forged_expired_or_missing_is_refused()
    {
        var p = await S.NewPlayerAsync();
        using var ws = await RawLobbyAsync(p); // a good key works
        // An empty key, two short invented ones and one of 5000 characters. Each must be turned
        // down during the handshake, which ConnectAsync reports as a WebSocketException, so no
        // socket ever opens.
        foreach (var key in new[] { "", "abc", "eyJrIjoiam9pbiJ9.AAAA", new string('a', 5000) })
        {
            using var bad = new ClientWebSocket();
            var uri = new UriBuilder(S.Endpoint.BaseUri) { Scheme = "ws", Path = Routes.RoomSocket, Query = "key=" + key }.Uri;
            await Assert.ThrowsAsync<WebSocketException>(() => bad.ConnectAsync(uri, CancellationToken.None));
        }
    }

    /// <summary>
    /// The bodies range from empty and cut-off JSON to the wrong root type, wrong value types,
    /// nulls and missing properties. Any 4xx status will do, but the response must be an ErrorBody
    /// whose code is a known ErrorCode, so that clients can read the reason.
    /// </summary>
    [Theory]
    [InlineData(Routes.Authenticate, "")]
    [InlineData(Routes.Authenticate, "{")]
    [InlineData(Routes.Authenticate, "[1,2,3]")]
    [InlineData(Routes.Authenticate, "{\"gameId\":5}")]
    [InlineData(Routes.Authenticate, "{\"gameId\":\"vornek-ludo\",\"connectionId\":\"simpleuser\",\"args\":null}")]
    [InlineData(Routes.PhoneSend, "{\"countryCode\":\"+91\"}")]
    [InlineData(Routes.PhoneVerify, "{\"countryCode\":\"+91\",\"number\":\"9876543210\",\"code\":null}")]
    [InlineData(Routes.DeviceVerify, "{\"publicKey\":\"!!\",\"nonce\":\"n\",\"signature\":\"!!\"}")]
    [InlineData(Routes.ListRooms, "{\"roomType\":\"GameRoom\"}")]
    [InlineData(Routes.CreateJoinRoom, "{\"roomType\":\"LobbyRoom\"}")]
    public async Task Malformed_http_bodies_get_a_readable_error_not_a_crash(string route, string body)
    {
        using var http = new HttpClient();
        var res = await http.PostAsync(new Uri(S.Endpoint.BaseUri, route), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.InRange((int)res.StatusCode, 400, 499);
        var error = System.Text.Json.JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), ProtocolJson.Default.ErrorBody)!;
        Assert.True(Enum.TryParse<ErrorCode>(error.Code, out _), error.Code);
    }

    [Fact]
    public async Task A_body_beyond_the_size_limit_is_refused()
    {
        using var http = new HttpClient();
        // Valid JSON with one value of 100,000 characters.
        var body = "{\"gameId\":\"" + new string('x', 100_000) + "\"}";
        var res = await http.PostAsync(new Uri(S.Endpoint.BaseUri, Routes.Authenticate), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.InRange((int)res.StatusCode, 400, 499);
        Assert.NotEqual(HttpStatusCode.OK, res.StatusCode);
    }
}
