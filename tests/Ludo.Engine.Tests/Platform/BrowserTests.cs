namespace Ludo.Engine.Tests.Platform;

public sealed class BrowserTests : IDisposable
{
    private readonly IUrlLauncher _original = Browser.Launcher;
    private readonly Recorder _launcher = new();

    public BrowserTests() => Browser.Launcher = _launcher;

    public void Dispose() => Browser.Launcher = _original;

    private sealed class Recorder : IUrlLauncher
    {
        public readonly List<string> Opened = [];
        public bool Succeeds = true;

        public bool Launch(Uri url)
        {
            Opened.Add(url.AbsoluteUri);
            return Succeeds;
        }
    }

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/privacy?lang=en#top", "http://example.com/privacy?lang=en#top")]
    [InlineData("HTTPS://Store.Example.COM/app", "https://store.example.com/app")]
    [InlineData("  https://example.com/padded  ", "https://example.com/padded")]
    [InlineData("https://example.com:8443/a%20b", "https://example.com:8443/a%20b")]
    [InlineData("https://example.com/caf\u00e9", "https://example.com/caf%C3%A9")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/")]
    public void Opens_absolute_web_addresses_as_one_normalised_argument(string given, string opened)
    {
        Assert.True(Browser.Open(given));
        Assert.Equal([opened], _launcher.Opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://example.com/%0aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("privacy.html")]
    [InlineData("//example.com/x")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("http:/example.com")]
    [InlineData("http:\\\\example.com")]
    [InlineData("https://example.com\\@evil.test")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nsecond-line")]
    [InlineData("https://example.com/\tx")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https://user@example.com/")]
    [InlineData("https://")]
    [InlineData("https://[::1")]
    [InlineData("-https://example.com")]
    public void Refuses_everything_else_with_a_log_line_and_launches_nothing(string? given)
    {
        using var log = new LogCapture();
        Assert.False(Browser.Open(given));
        Assert.Empty(_launcher.Opened);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Browser: refused address"));
    }

    [Fact]
    public void Very_long_addresses_are_refused()
    {
        Assert.True(Browser.Open("https://example.com/" + new string('a', Browser.MaxLength - 20)));
        Assert.False(Browser.Open("https://example.com/" + new string('a', Browser.MaxLength)));
    }

    [Fact]
    public void A_launcher_that_fails_makes_open_fail()
    {
        _launcher.Succeeds = false;
        Assert.False(Browser.Open("https://example.com"));
    }

    [Fact]
    public void Xdg_open_gets_the_address_as_its_only_argument_without_a_shell()
    {
        var launcher = new XdgOpenLauncher();
        var info = launcher.CreateStartInfo(new Uri("https://example.com/a?x=1&y=$(rm -rf ~)"));

        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(["https://example.com/a?x=1&y=$(rm%20-rf%20~)"], info.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_failure()
    {
        using var log = new LogCapture();
        var launcher = new XdgOpenLauncher("/nonexistent/ludo-xdg-open");
        Assert.False(launcher.Launch(new Uri("https://example.com")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ludo-xdg-open"));
    }
}
