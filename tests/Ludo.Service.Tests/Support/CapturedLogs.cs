using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests.Support;

/// <summary>Every log line a service writes from the moment it is attached, with its exception if any.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly List<(string Category, LogLevel Level, string Text, Exception? Exception)> _lines = [];

    public IReadOnlyList<(string Category, LogLevel Level, string Text, Exception? Exception)> Lines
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
            lock (owner._lines) owner._lines.Add((category, logLevel, formatter(state, exception), exception));
        }
    }
}
