using System.Globalization;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// The log as a file: one line per entry with its time (UTC) and level. When the file would pass
/// <see cref="MaxBytes"/> it is moved aside to "NAME.1" (replacing the previous one) and a fresh file is
/// begun, so the log never takes more than twice that. Safe to write from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private FileStream? _stream;
    private bool _disposed;

    /// <summary>Opens (or continues) the file at <paramref name="path"/>; throws when it cannot be opened.</summary>
    public LogFile(string path, long maxBytes = DefaultMaxBytes, Func<DateTime>? now = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        _now = now ?? (() => DateTime.UtcNow);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (dir != null) Directory.CreateDirectory(dir);
        _stream = Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Where the previous file goes when this one is full.</summary>
    public string PreviousPath => Path + ".1";

    public void Write(LogEntry entry)
    {
        var line = Format(_now(), entry.Level, entry.Message);
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            if (_disposed || _stream == null) return;
            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (IOException)
            {
                // A full disk or a vanished folder must not stop the game; the lines are lost.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>"2026-12-24 15:40:02.117Z WARN  text", continuation lines of a long message indented.</summary>
    public static string Format(DateTime utc, LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Error => "ERROR", LogLevel.Warning => "WARN ", _ => "INFO " };
        var body = message.ReplaceLineEndings("\n").TrimEnd('\n').Replace("\n", "\n    ", StringComparison.Ordinal);
        return utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "Z " + tag + " " + body + "\n";
    }

    private FileStream Open() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
        }
        finally
        {
            _stream = Open();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }
}
