/*
 * Checks the two places log entries go: a file with a size cap, and the console with a minimum
 * level. The file tests write to a temporary folder and read the lines back. Log is static, so
 * what a test attaches must be taken off again: the file by disposing what ToFile returns, the
 * console by resetting its level and error stream in a finally block.
 */
using System.Text.RegularExpressions;

namespace Ludo.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_has_a_line_per_entry_with_its_time_and_level_and_a_long_message_stays_one_entry()
    {
        var path = Path.Combine(_dir, "sub", "ludo.log");
        // A fixed clock makes the time in each line exact, so whole lines can be compared.
        var at = new DateTime(2026, 12, 24, 15, 40, 2, 117, DateTimeKind.Utc);
        // Disposing the result detaches the file, so the entry logged after this block must not
        // appear in it.
        using (Log.ToFile(new LogFile(path, now: () => at)))
        {
            Log.Info("started");
            Log.Warning("low on space");
            // Holds both kinds of line break and one at the end. Later lines are indented by four
            // spaces to mark them as part of the entry, and the last break adds no empty line.
            Log.Error("failed:\nline two\r\nline three\n");
        }
        Log.Info("after the file was closed");

        // Lines that mention Raylib are left out, so its messages arriving through the shared log
        // cannot upset the exact comparison.
        Assert.Equal(
        [
            "2026-12-24 15:40:02.117Z INFO  started",
            "2026-12-24 15:40:02.117Z WARN  low on space",
            "2026-12-24 15:40:02.117Z ERROR failed:",
            "    line two",
            "    line three",
        ], File.ReadAllLines(path).Where(l => !l.Contains("Raylib", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_full_file_moves_aside_once_so_the_log_never_takes_more_than_twice_its_cap()
    {
        var path = Path.Combine(_dir, "ludo.log");
        // An older file already sits under the name used for moving aside. It has to be replaced,
        // as its text must be gone at the end.
        File.WriteAllText(path + ".1", "the oldest lines\n");
        using (var file = new LogFile(path, maxBytes: 4096))
        {
            // Each line takes about 42 bytes, so 400 of them make nearly 17,000, several times the
            // cap. The file therefore has to move aside more than once.
            for (var i = 0; i < 400; i++) file.Write(new LogEntry(LogLevel.Info, "entry " + i.ToString("D4"), null));
            // The sizes are read while the log file is still open, so the written lines must
            // already have reached it.
            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            Assert.InRange(new FileInfo(file.PreviousPath).Length, 1, 4096);
            var last = File.ReadAllLines(path)[^1];
            Assert.EndsWith("entry 0399", last);
            Assert.DoesNotContain("the oldest lines", File.ReadAllText(file.PreviousPath));
            // The two files hold the latest entries without a gap.
            var numbers = File.ReadAllLines(file.PreviousPath).Concat(File.ReadAllLines(path))
                .Select(l => int.Parse(Regex.Match(l, "entry ([0-9]+)").Groups[1].Value)).ToArray();
            // Counting up by one from the oldest entry still there shows that none was lost or
            // written twice when the file moved aside.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        }

        // A restart continues the same file.
        using (var again = new LogFile(path, maxBytes: 4096))
            again.Write(new LogEntry(LogLevel.Warning, "restarted", null));
        Assert.EndsWith("WARN  restarted", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void The_console_shows_only_lines_at_or_above_its_level()
    {
        var before = Console.Error;
        var console = new StringWriter();
        Console.SetError(console);
        try
        {
            Log.ConsoleLevel = LogLevel.Warning;
            Log.Info("console-test chatter");
            Log.Warning("console-test warning");
            Log.Error("console-test error");
            // Null switches console output off altogether, so even the error that follows must not
            // show.
            Log.ConsoleLevel = null;
            Log.Error("console-test silent");
        }
        finally
        {
            Log.ConsoleLevel = null;
            Console.SetError(before);
        }
        // The error stream is shared by the whole process, so only lines with this test's marker
        // are counted.
        var lines = console.ToString().Split('\n').Where(l => l.Contains("console-test", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r'));
        Assert.Equal(["[Warning] console-test warning", "[Error] console-test error"], lines);
    }
}
