/*
 * Follows a crash report through its life: single lines scrubbed of personal data, a whole report
 * written from an exception and the log's tail, and the offer made at the next start. Scrubbing is
 * checked from both sides, since a report must lose secrets yet keep what locates the fault. The
 * offer test runs the real menu flow on a headless host and swaps the static browser launcher for
 * one that only records. Each test has a temporary folder, which holds its reports and, for the
 * offer, the preferences.
 */
using Ludo.Desktop.CrashReports;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>A crash leaves a report without personal data, and the next start offers it over the first menu, once.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("ludo-crash-");

    public void Dispose()
    {
        // The offer test keeps its preferences inside the folder deleted next, so the static store
        // is replaced first.
        PlayerPrefs.Store = new PreferenceStore(null);
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// The secret is often only a part of the sensitive text, such as "98765" out of "+91 98765
    /// 43210", so a half-removed value fails as well.
    /// </summary>
    [Theory]
    [InlineData("Sign-in sent to +91 98765 43210", "98765")]
    [InlineData("Username 9876543210 signed in", "9876543210")]
    [InlineData("The code 482913 was refused", "482913")]
    [InlineData("token=eyJhbGciOiJIUzI1NiJ9.abc", "eyJhbGciOiJIUzI1NiJ9")]
    [InlineData("password: hunter2!", "hunter2")]
    [InlineData("device secret 3q1+5qXFbhTKqjNCrdPUstBSvf7= kept", "3q1+5qXFbhTKqjNCrdPUstBSvf7")]
    [InlineData("Profile: {\"Prof_Name\":\"Asha\",\"Prof_Phone\":\"9876543210\"}", "Asha")]
    public void Personal_data_is_taken_out(string line, string secret) =>
        Assert.DoesNotContain(secret, CrashReport.Scrub(line));

    [Theory]
    [InlineData("   at Ludo.Game.Board_Manager.Play_Pawn(Int32 seat) in /src/Board_Manager.cs:line 1234")]
    [InlineData("Screen open: MainMenu")]
    [InlineData("NullReferenceException: Object reference not set to an instance of an object.")]
    public void What_finds_the_fault_is_kept(string line) => Assert.Equal(line, CrashReport.Scrub(line));

    [Fact]
    public void The_report_holds_the_version_the_system_the_error_and_the_last_200_lines_scrubbed()
    {
        // Must exist before the logging below to catch it. The fixed clock gives the stamp
        // expected in the warning line, 06:00:00.000Z.
        using var tail = new LogTail(() => new DateTime(2027, 1, 3, 6, 0, 0, DateTimeKind.Utc));
        for (var i = 0; i < 250; i++) Log.Info($"line {i}");
        Log.Warning("Login for 9876543210 with code 482913");
        Exception error;
        // Thrown, not just constructed, because an exception gets its stack trace on being thrown,
        // and the report is searched for this method's name. Its message carries a name and a
        // number, so the error text has to be scrubbed as well as the log.
        try
        {
            throw new InvalidOperationException("profile {\"Prof_Name\":\"Asha\"} for 9876543210");
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        // The time passed here names the file: 06:01:02 becomes 060102.
        var path = CrashReport.Write(error, _data.FullName, tail.Lines(), new DateTime(2027, 1, 3, 6, 1, 2, DateTimeKind.Utc));

        Assert.Equal(Path.Combine(_data.FullName, "crash-20270103-060102.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Matches(@"Version: Vornek Ludo \d+\.\d+\.\d+", text);
        Assert.Contains("System: ", text);
        Assert.Contains("InvalidOperationException", text);
        Assert.Contains(nameof(The_report_holds_the_version_the_system_the_error_and_the_last_200_lines_scrubbed), text);
        Assert.Contains("Last 200 log lines:", text);
        Assert.DoesNotContain("line 50\n", text); // pushed out by the newer lines
        Assert.Contains("2027-01-03 06:00:00.000Z WARN  Login for [number] with code [digits]", text);
        foreach (var secret in new[] { "9876543210", "482913", "Asha" }) Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void The_next_start_offers_the_report_over_the_first_menu_once_and_opens_its_folder()
    {
        File.WriteAllText(Path.Combine(_data.FullName, "crash-20270102-101010.txt"), "old");
        File.WriteAllText(Path.Combine(_data.FullName, "crash-20270103-060102.txt"), "new");
        var opened = new List<Uri>();
        // The launcher is static, so the previous one is kept and put back in the finally block
        // even when an assertion fails.
        var launcher = Browser.Launcher;
        Browser.Launcher = new RecordingLauncher(opened);
        MenuFlowFreshStart.Begin(Path.Combine(_data.FullName, "prefs.json"));
        using (var host = EngineHost.CreateHeadless(540, 960))
        {
            try
            {
                GameBootstrap.CreateManagers(host, headlessAudio: true);
                MenuFlow.Start(host);
                var offer = CrashReportOffer.AddIfAny(_data.FullName);
                Assert.Equal("crash-20270103-060102.txt", offer?.Report);

                host.Loop.Advance(1.0); // the splash: no box over it
                Assert.Null(Util_MessageBox.Showing());
                // Waits up to 20 seconds of game time in half-second steps and stops as soon as a
                // box shows.
                for (var i = 0; i < 40 && Util_MessageBox.Showing() == null; i++) host.Loop.Advance(0.5);
                var box = Util_MessageBox.Showing();
                Assert.NotNull(box);
                Assert.Contains(Util_GlobalValues.Get_Value(Constants.UI_Active) as string, new[] { Constants.UI_Menu_Login, Constants.UI_Menu_Main });
                Assert.Equal(CrashReportOffer.Title, box.text_Title?.Value);
                Assert.Contains("crash-20270103-060102.txt", box.text_Desc?.Value);
                Assert.Equal(CrashReportOffer.OpenCaption, box.okayCaption);

                box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
                // The closing slash makes the address that of a folder, and Assert.Single also
                // proves that it was opened once only.
                Assert.Equal(new Uri(_data.FullName + "/"), Assert.Single(opened));
                // Null here also means that the older report does not get its turn after the newer
                // one.
                Assert.Null(CrashReportOffer.AddIfAny(_data.FullName)); // offered once
            }
            finally
            {
                Browser.Launcher = launcher;
            }
        }
    }

    private sealed class RecordingLauncher(List<Uri> opened) : IUrlLauncher
    {
        public bool Launch(Uri url)
        {
            opened.Add(url);
            return true;
        }
    }
}
