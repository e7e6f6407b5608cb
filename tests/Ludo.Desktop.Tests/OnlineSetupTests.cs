/*
 * Pins down how OnlineSetup turns command-line arguments into a service address and which
 * addresses it counts as local, calling its static methods directly without a window or a running
 * service.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

public sealed class OnlineSetupTests
{
    [Theory]
    [InlineData(new[] { "--service", "https://play.example.com/" }, "https://play.example.com/", false)]
    [InlineData(new[] { "--service", "http://127.0.0.1:6000/" }, "http://127.0.0.1:6000/", false)]
    [InlineData(new[] { "--service", "notaurl" }, OnlineSetup.LocalUrl, true)]
    [InlineData(new[] { "--service", "ftp://example.com/" }, OnlineSetup.LocalUrl, true)]
    [InlineData(new[] { "--service" }, OnlineSetup.LocalUrl, false)]
    [InlineData(new string[0], OnlineSetup.LocalUrl, false)]
    public void The_service_address_comes_from_the_command_line_when_it_is_an_http_address(string[] args, string expected, bool warned)
    {
        // Must be open before ServiceUrl runs, since the warning is logged during that call.
        using var log = new LogCapture();
        Assert.Equal(expected, OnlineSetup.ServiceUrl(args));
        Assert.Equal(warned, log.Messages.Any(m => m.Contains("Ignoring the service address")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", false)] // the game's own service listens on 127.0.0.1 only
    [InlineData("https://127.0.0.1:5080/", false)]
    [InlineData("http://127.0.0.1:6000/", false)]
    [InlineData("http://play.example.com:5080/", false)]
    public void Only_the_address_the_game_can_serve_itself_counts_as_the_local_service(string url, bool local) =>
        Assert.Equal(local, OnlineSetup.IsLocal(url));
}
