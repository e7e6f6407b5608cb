/*
 * Checks the command line at three stages: TryParseArgs turning arguments into Program.Options,
 * GameProcess runs judged by exit status and output, and GameRun.WindowFor turning options plus a
 * saved placement into window settings. Where a test row holds a whole line, it is split at
 * spaces, so no argument in a row can contain one. A refused line makes TryParseArgs return false
 * and give the reason. A bad link is treated more gently: parsing succeeds and the message goes
 * into LinkRefused.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>The command line: what it accepts, what it refuses and the exit status of each.</summary>
public sealed class ProgramTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--frames", "--frames needs a number of frames above 0.")]
    [InlineData("--frames 0", "--frames needs a number of frames above 0, not '0'.")]
    [InlineData("--measure x", "--measure needs a number of frames above 0, not 'x'.")]
    [InlineData("--size 100x900", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 800", "--size needs WIDTHxHEIGHT")]
    [InlineData("--play robots", "--play needs bots or local, not 'robots'.")]
    [InlineData("--level expert", "--level needs easy, normal or hard, not 'expert'.")]
    [InlineData("--type", "--type needs duel, solo or team.")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a file name, not '--frames'.")]
    [InlineData("--service", "--service needs an address.")]
    public void A_command_line_it_cannot_follow_is_refused_naming_the_argument(string line, string error)
    {
        Assert.False(Program.TryParseArgs(line.Split(' '), out _, out var why));
        // Contains rather than Equal, because some rows give only the part of the message that
        // matters, such as "--size needs WIDTHxHEIGHT".
        Assert.Contains(error, why);
    }

    [Fact]
    public void Every_option_it_offers_is_read()
    {
        Assert.True(Program.TryParseArgs(
            ["--play", "local", "--type", "team", "--quick", "--autoplay", "--size", "1280x720", "--screenshot", "a.png",
             "--frames", "30", "--service", "http://127.0.0.1:6000/", "--verbose", "--level", "hard"], out var o, out _));
        // The whole Options value is compared, so an option that also changed an unrelated setting
        // would fail here. "--play local" shows up twice, as Play: true and Bots: false, while
        // "--service" leaves just a flag here and its address is not compared.
        Assert.Equal(new Program.Options("a.png", 30, Type: Ludo.Game.Network_Manager.GameType.Team, Quick: true, Bots: false,
            Level: Ludo.Rules.Bots.BotLevel.Hard, AutoPlay: true, Width: 1280, Height: 720, Play: true, Verbose: true, Service: true), o);
        Assert.True(Program.TryParseArgs(["--measure", "500", "--demo", "--help"], out o, out _));
        Assert.Equal(new Program.Options(Measure: 500, Demo: true, Help: true), o);
        // --version does not stop the reading: the link after it is still kept as given in Link,
        // and its code is taken out into Join.
        Assert.True(Program.TryParseArgs(["--version", "vornek://join/ABC234"], out o, out _));
        Assert.Equal(new Program.Options(Version: true, Link: "vornek://join/ABC234", Join: "ABC234"), o);
        Assert.True(Program.TryParseArgs([], out o, out _));
        Assert.Equal(new Program.Options(), o);
    }

    [Theory]
    [InlineData("--join abc234", "ABC234", null)]
    [InlineData("--join ABC-234", "ABC234", null)]
    [InlineData("vornek://join/k7m2qx", "K7M2QX", null)]
    [InlineData("VORNEK://JOIN/K7M2QX/", "K7M2QX", null)]
    [InlineData("vornek://join/K7M2Q0", null, Program.LinkCodeRefused)] // 0 is never in a code
    [InlineData("vornek://join/../../etc", null, Program.LinkCodeRefused)]
    [InlineData("vornek://join/", null, Program.LinkCodeRefused)]
    [InlineData("vornek://open", null, null)] // another link only opens the game
    [InlineData("--join ABC234 vornek://join/XYZ789", "ABC234", null)] // the command line's own code wins
    public void A_table_code_from_the_command_line_or_a_link_is_read_as_a_code_or_not_passed_on(string line, string? join, string? told)
    {
        // Succeeds even in the rows with an unusable link; there Join stays null and LinkRefused
        // carries the message. Accepted codes come out in one form, upper case without hyphen or
        // trailing slash: "ABC-234" gives "ABC234". The parse error is passed as the assertion
        // message, so an unexpected refusal explains itself.
        Assert.True(Program.TryParseArgs(line.Split(' '), out var o, out var error), error);
        Assert.Equal((join, told), (o.Join, o.LinkRefused));
    }

    [Theory]
    [InlineData("--join", "--join needs a table code: 6 letters and digits.")]
    [InlineData("--join ABC12", "--join needs a table code of 6 letters and digits (no 0, O, 1, I or L), not 'ABC12'.")]
    [InlineData("--join ABCDEFG", "not 'ABCDEFG'")]
    [InlineData("--join ab\u001bc234", "not 'ab?c234'")] // a control character is never echoed to the terminal
    public void A_join_code_that_cannot_be_one_is_refused_with_what_a_code_is(string line, string error)
    {
        Assert.False(Program.TryParseArgs(line.Split(' '), out _, out var why));
        Assert.Contains(error, why);
    }

    [Fact]
    public void Help_exits_at_once_an_unknown_option_exits_2_and_no_display_exits_1_with_the_reason_in_the_log()
    {
        // A folder of its own per test run holds the log that is read back below.
        var data = Directory.CreateTempSubdirectory("ludo-cli-");
        try
        {
            var help = GameProcess.Run(data.FullName, null, "--help");
            Assert.Equal(0, help.Status);
            Assert.Contains("--autoplay", help.Output);
            Assert.Contains("--size WxH", help.Output);
            Assert.Equal("", help.Errors);

            var version = GameProcess.Run(data.FullName, null, "--version");
            Assert.Equal(0, version.Status);
            // Anchored at both ends, so the version line must be the whole output. The commit part
            // is optional, and either line ending passes.
            Assert.Matches(@"^Vornek Ludo \d+\.\d+\.\d+( \(commit [0-9a-f]{12}\))?\r?\n$", version.Output);

            var unknown = GameProcess.Run(data.FullName, null, "--play", "bots", "--fast");
            Assert.Equal(2, unknown.Status);
            Assert.Contains("unknown option '--fast'", unknown.Errors);
            Assert.Contains("Usage:", unknown.Errors);
            // Usage after a mistake goes to the error stream, while requested help goes to
            // standard output, so a script reading the output never gets usage text by accident.
            Assert.Equal("", unknown.Output);

            // These arguments are valid, so the run gets past parsing and fails later, at the
            // window: status 1 instead of 2.
            var noWindow = GameProcess.Run(data.FullName, "", "--play", "bots");
            Assert.Equal(1, noWindow.Status);
            Assert.Contains("[Error] The window could not be opened", noWindow.Errors);
            Assert.Contains("ERROR The window could not be opened", File.ReadAllText(Path.Combine(data.FullName, Program.LogFileName)));
        }
        finally
        {
            // In finally, so a failed assertion leaves no folder behind; recursive because the log
            // lies inside.
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("", false, 540, -1, true, false)]                        // first start: to suit the screen
    [InlineData("", true, 1500, 100, false, true)]                       // later: where it was left, full screen if it was
    [InlineData("--size 800x600", true, 800, 100, false, false)]         // --size wins, at the remembered place
    [InlineData("--screenshot a.png", true, 540, -1, false, false)]      // a screenshot is the same picture every time
    [InlineData("--measure 100 --size 1280x720", true, 1280, -1, false, false)]
    public void The_window_opens_at_the_size_given_else_where_it_was_left_else_to_suit_the_screen(
        string line, bool saved, int width, int x, bool fit, bool fullscreen)
    {
        // Empty entries are dropped because splitting an empty line would otherwise yield one
        // empty argument instead of none.
        Assert.True(Program.TryParseArgs(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out _));
        var (w, _, settings) = GameRun.WindowFor(o, saved ? new WindowPlacement(100, 80, 1500, 900, Fullscreen: true) : null);
        Assert.Equal((width, fit, fullscreen), (w, settings.FitToScreen, settings.Fullscreen));
        // An x of -1 in a row means that no position is expected. Otherwise the place must be the
        // saved one, (100, 80), even when --size replaces the saved width of 1500 with 800.
        Assert.Equal(x < 0 ? null : (x, 80), settings.Position);
        // Measuring turns vertical sync off, since waiting for the screen would cap the frame rate
        // being measured.
        Assert.Equal(o.Measure == 0, settings.VSync);
    }
}
