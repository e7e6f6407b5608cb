using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Service.Tests;

/// <summary>Guards that no setting gets around: where the service listens, what else listens, who sends the codes.</summary>
public sealed class HostingGuardTests
{
    public static TheoryData<string, string> RefusedListeners => new()
    {
        { "--Kestrel:Endpoints:Any:Url=http://0.0.0.0:{port}", "only on loopback" },
        { "--Kestrel:Endpoints:Any:Url=http://[::]:{port}", "only on loopback" },
        { "--Kestrel:Endpoints:Mapped:Url=http://[::ffff:127.0.0.1]:{port}", "could not listen" },
        { "--Ludo:Listen=http://[::ffff:127.0.0.1]:{port}", "IPv4 address as itself" },
        { "--Ludo:Listen=http://0.0.0.0:{port}", "needs Ludo:Tls:CertificatePath" },
    };

    [Theory]
    [MemberData(nameof(RefusedListeners))]
    public async Task Plain_http_off_loopback_is_refused_from_any_configuration_and_nothing_stays_listening(string arg, string why)
    {
        // A free port can be taken by another test process before this one binds it: then it tries another.
        int port;
        InvalidOperationException ex;
        var attempt = 0;
        do
        {
            port = ServiceApp.FreePort();
            ex = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(null, arg.Replace("{port}", port.ToString())));
        }
        while (++attempt < 5 && !ex.Message.Contains(why) && ex.ToString().Contains("address already in use", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(why, ex.Message);
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>The TCP ports this process listens on, from /proc.</summary>
    private static HashSet<int> ListeningPorts()
    {
        var mine = new HashSet<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } t && t.StartsWith("socket:[", StringComparison.Ordinal)) mine.Add(t[8..^1]);
            }
            catch (IOException) { }
        }
        var ports = new HashSet<int>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        foreach (var line in File.ReadLines(table).Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f[3] == "0A" && mine.Contains(f[9])) ports.Add(Convert.ToInt32(f[1][(f[1].LastIndexOf(':') + 1)..], 16));
        }
        return ports;
    }

    [Fact]
    public async Task A_single_node_listens_for_http_and_its_silo_only_with_no_orleans_client_gateway()
    {
        var before = ListeningPorts();
        await using var s = await TestService.StartAsync();
        var opened = ListeningPorts().Except(before).Order().ToList();
        var silo = s.Services.GetRequiredService<IOptions<Orleans.Configuration.EndpointOptions>>().Value.SiloPort;
        Assert.Equal(new[] { s.Endpoint.BaseUri.Port, silo }.Order().ToList(), opened);
    }

#if DEBUG
    [Fact(Skip = "a debug build keeps the development code sender")]
#else
    [Fact]
#endif
    public async Task A_release_build_refuses_the_development_code_sender()
    {
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(null, false, "--Ludo:CodeSender=Development"));
        Assert.Contains("Ludo:CodeSender", ex.Message);
    }

    public static TheoryData<string[], string> RefusedGateways => new()
    {
        { ["--Ludo:CodeGateway:Credential=c"], "Url" },
        { ["--Ludo:CodeGateway:Url=http://sms.example.com/send", "--Ludo:CodeGateway:Credential=c"], "https" },
        { ["--Ludo:CodeGateway:Url=https://sms.example.com/send"], "Credential" },
        { ["--Ludo:CodeGateway:Url=https://sms.example.com/send", "--Ludo:CodeGateway:Credential=c", "--Ludo:CodeGateway:Template=no code"], "{code}" },
    };

    [Theory]
    [MemberData(nameof(RefusedGateways))]
    public async Task Gateway_settings_that_cannot_work_or_would_send_the_credential_in_clear_are_refused(string[] args, string why)
    {
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(null, false, ["--Ludo:CodeSender=Http", .. args]));
        Assert.Contains(why, ex.Message);
    }

    /// <summary>An SMS gateway stand-in on loopback: records each request and answers with <see cref="Status"/>.</summary>
    private sealed class FakeGateway : IAsyncDisposable
    {
        private readonly WebApplication _app;

        public List<(string? Auth, string Body)> Requests { get; } = [];

        public int Status { get; set; } = 200;

        public FakeGateway()
        {
            var b = WebApplication.CreateSlimBuilder();
            b.Logging.ClearProviders();
            b.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            _app = b.Build();
            _app.MapPost("/sms", async (HttpContext ctx) =>
            {
                var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
                lock (Requests) Requests.Add((ctx.Request.Headers.Authorization.ToString(), body));
                ctx.Response.StatusCode = Status;
            });
        }

        public async Task<string> StartAsync()
        {
            await _app.StartAsync();
            return _app.Urls.First() + "/sms";
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }

    [Fact]
    public async Task The_http_code_sender_posts_the_templated_code_with_the_credential_and_reports_a_failed_send()
    {
        await using var gateway = new FakeGateway();
        var url = await gateway.StartAsync();
        var logs = new CapturedLogs();
        await using var s = await TestService.StartAsync(null, false, "--Ludo:CodeSender=Http", "--Ludo:CodeGateway:Url=" + url,
            "--Ludo:CodeGateway:Credential=gateway-credential-1", "--Ludo:CodeGateway:Template=Vornek code {code}, valid 5 min");
        logs.AttachTo(s);
        var number = TestService.NewNumber();
        await IdentityClient.RequestPhoneCodeAsync(s.Endpoint, "+91", number);

        var (auth, body) = Assert.Single(gateway.Requests);
        Assert.Equal("Bearer gateway-credential-1", auth);
        using var json = JsonDocument.Parse(body);
        Assert.Equal("+91" + number, json.RootElement.GetProperty("to").GetString());
        var message = json.RootElement.GetProperty("message").GetString()!;
        Assert.Matches("^Vornek code [0-9]{6}, valid 5 min$", message);
        var proof = await IdentityClient.VerifyPhoneCodeAsync(s.Endpoint, "+91", number, message[12..18]);
        Assert.Equal(number, proof.Subject);

        gateway.Status = 503;
        var other = TestService.NewNumber();
        var failed = await Assert.ThrowsAsync<ServiceException>(() => IdentityClient.RequestPhoneCodeAsync(s.Endpoint, "+91", other));
        Assert.Contains("could not be sent", failed.Error.Message);
        var line = Assert.Single(logs.Lines, l => l.Text.Contains("could not be sent"));
        Assert.Null(line.Exception);
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(other) || l.Text.Contains("gateway-credential-1"));
    }
}
