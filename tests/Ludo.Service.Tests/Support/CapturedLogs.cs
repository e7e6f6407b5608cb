using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests.Support;

/// <summary>Every log line a service writes from the moment it is attached, with its exception if any and its structured fields.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly List<(string Category, LogLevel Level, string Text, Exception? Exception, IReadOnlyDictionary<string, object?> Fields)> _lines = [];

    public IReadOnlyList<(string Category, LogLevel Level, string Text, Exception? Exception, IReadOnlyDictionary<string, object?> Fields)> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void AttachTo(TestService s) => s.Services.GetRequiredService<ILoggerFactory>().AddProvider(this);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // a message template's values, by name ("{OriginalFormat}" is the template itself)
            var fields = state is IEnumerable<KeyValuePair<string, object?>> kv
                ? kv.GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Last().Value)
                : new Dictionary<string, object?>();
            lock (owner._lines) owner._lines.Add((category, logLevel, formatter(state, exception), exception, fields));
        }
    }
}
