using Ludo.Engine;

namespace Ludo.Desktop.CrashReports;

/// <summary>The last lines of the log, kept in memory for a crash report (from any thread, as the log writes).</summary>
public sealed class LogTail : IDisposable
{
    public const int Capacity = 200;

    private readonly (DateTime Utc, LogLevel Level, string Message)[] _lines = new (DateTime, LogLevel, string)[Capacity];
    private readonly Func<DateTime> _now;
    private readonly IDisposable _sink;
    private int _next;
    private int _count;

    public LogTail(Func<DateTime>? now = null)
    {
        _now = now ?? (() => DateTime.UtcNow);
        _sink = Log.AddSink(Add);
    }

    private void Add(LogEntry entry)
    {
        lock (_lines)
        {
            _lines[_next] = (_now(), entry.Level, entry.Message);
            _next = (_next + 1) % Capacity;
            _count = Math.Min(_count + 1, Capacity);
        }
    }

    /// <summary>The kept lines, oldest first, as the log file writes them, each message scrubbed of personal data.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (_lines)
        {
            var list = new List<string>(_count);
            for (var i = 0; i < _count; i++)
            {
                var (utc, level, message) = _lines[(_next - _count + i + Capacity) % Capacity];
                list.Add(LogFile.Format(utc, level, CrashReport.Scrub(message)).TrimEnd('\n'));
            }
            return list;
        }
    }

    public void Dispose() => _sink.Dispose();
}
