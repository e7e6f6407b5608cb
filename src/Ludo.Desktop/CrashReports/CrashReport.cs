using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Engine;

namespace Ludo.Desktop.CrashReports;

/// <summary>
/// A report of an unhandled error, <c>crash-TIME.txt</c> in the data folder: the version, the system, the
/// error and the last log lines, with phone numbers, codes, secrets and profile data taken out first.
/// </summary>
public static partial class CrashReport
{
    public const string Prefix = "crash-";

    /// <summary>Writes the report; its path, or null when the folder cannot be written (the crash is then only in the log).</summary>
    public static string? Write(Exception error, string folder, IReadOnlyList<string> logLines, DateTime utc)
    {
        var text = new StringBuilder()
            .AppendLine("Vornek Ludo crash report")
            .AppendLine("Version: " + BuildVersion.Describe(Program.Title, typeof(CrashReport).Assembly))
            .AppendLine("Time: " + utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z")
            .AppendLine($"System: {OperatingSystemName()}; {RuntimeInformation.OSDescription}; {RuntimeInformation.FrameworkDescription} {RuntimeInformation.ProcessArchitecture}")
            .AppendLine()
            .AppendLine("Error:")
            .AppendLine(Scrub(error.ToString()))
            .AppendLine()
            .AppendLine($"Last {logLines.Count} log lines:");
        foreach (var line in logLines) text.AppendLine(line);
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Prefix + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The newest report in <paramref name="folder"/>, unless it is the one named <paramref name="seen"/>.</summary>
    public static string? Newest(string folder, string seen)
    {
        if (!Directory.Exists(folder)) return null;
        var newest = Directory.EnumerateFiles(folder, Prefix + "*.txt").Select(Path.GetFileName).Max(StringComparer.Ordinal);
        return newest == null || newest == seen ? null : newest;
    }

    /// <summary>Text with what could name or unlock a player taken out, line by line.</summary>
    public static string Scrub(string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = JsonObject().Replace(lines[i], "{profile data removed}");
            line = Assignment().Replace(line, "$1$2[removed]");
            line = LongToken().Replace(line, m => LooksRandom(m.Value) ? "[secret]" : m.Value);
            line = PhoneNumber().Replace(line, "[number]");
            lines[i] = DigitRun().Replace(line, "[digits]");
        }
        return string.Join('\n', lines);
    }

    private static string OperatingSystemName()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line[12..].Trim('"');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.OSDescription;
    }

    // A profile travels as JSON: whatever follows an object's first key on a line goes.
    [GeneratedRegex("""\{\s*"[^\n]*""")]
    private static partial Regex JsonObject();

    // "password=..." and the like, whatever the value.
    [GeneratedRegex("""(?i)\b(password|passwd|secret|token|key|code|otp|credential|username|phone)(\s*[:=]\s*"?)[^\s",;)]+""")]
    private static partial Regex Assignment();

    // Session tokens, keys, device secrets: long runs of base64 or hex.
    [GeneratedRegex("""[A-Za-z0-9+/_\-]{24,}={0,2}""")]
    private static partial Regex LongToken();

    /// <summary>Random text mixes cases and digits (or is long hex); a method's name in a stack trace does not.</summary>
    private static bool LooksRandom(string run)
    {
        int upper = 0, lower = 0, digits = 0, hex = 0;
        foreach (var c in run)
        {
            if (char.IsAsciiLetterUpper(c)) upper++;
            else if (char.IsAsciiLetterLower(c)) lower++;
            else if (char.IsAsciiDigit(c)) digits++;
            if (char.IsAsciiHexDigit(c)) hex++;
        }
        return (upper >= 2 && lower >= 2 && digits >= 2) || (hex == run.Length && run.Length >= 32 && digits > 0);
    }

    [GeneratedRegex("""\+?\d[\d \-]{7,}\d""")]
    private static partial Regex PhoneNumber();

    // Sign-in codes and the like; a stack trace's line numbers stay.
    [GeneratedRegex("""(?<!:line )(?<![\w.])\d{4,8}(?![\w])""")]
    private static partial Regex DigitRun();
}
