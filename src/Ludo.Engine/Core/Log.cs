namespace Ludo.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>
/// The engine log: plain lines, three levels. Sinks can be added (tests capture lines, the desktop
/// build writes a file in the data folder and the more serious lines to the console). Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _sinks = [];

    /// <summary>The least level written to standard error; null (the default) writes nothing there.</summary>
    public static LogLevel? ConsoleLevel { get; set; }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        foreach (var sink in Volatile.Read(ref _sinks)) sink(entry);
        if (ConsoleLevel is { } least && level >= least)
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
        return new Removal(sink);
    }

    /// <summary>Writes every line to <paramref name="file"/> until the returned handle is disposed (which closes the file).</summary>
    public static IDisposable ToFile(LogFile file)
    {
        Action<LogEntry> sink = file.Write;
        lock (Gate) _sinks = [.. _sinks, sink];
        return new Removal(sink, file);
    }

    private sealed class Removal(Action<LogEntry> sink, IDisposable? also = null) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
            also?.Dispose();
        }
    }
}

/// <summary>Collects log lines, for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly IDisposable _registration;

    public LogCapture() => _registration = Log.AddSink(e => { lock (_entries) _entries.Add(e); });

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => _registration.Dispose();
}
