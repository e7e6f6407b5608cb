using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Operator;

/// <summary>
/// Counts matches, pots and prizes from the match log's own events (their ids and fields are fixed), so the rooms
/// need no second way of saying the same thing. A match's type comes from its room's "matched" line and its
/// currency from its pots, both written before it starts.
/// </summary>
public sealed class MatchMetricsLogger : ILogger
{
    private readonly ConcurrentDictionary<string, string> _roomGame = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _matchCurrency = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Type, string Currency)> _started = new(StringComparer.Ordinal);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (eventId.Id is < 3001 or > 3010 || state is not IReadOnlyList<KeyValuePair<string, object?>> fields) return;
        string Text(string key) => fields.FirstOrDefault(f => f.Key == key).Value?.ToString() ?? "";
        long Number(string key) => fields.FirstOrDefault(f => f.Key == key).Value is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
        switch (eventId.Id)
        {
            case 3001:
                _roomGame[Text("RoomId")] = GameType(Text("GameCode"));
                break;
            case 3002:
                _matchCurrency[Text("MatchId")] = Text("Currency");
                GameMetrics.PotsTaken.Add(Number("Amount"), new KeyValuePair<string, object?>("currency", Text("Currency")));
                break;
            case 3004:
            {
                var match = Text("MatchId");
                var kind = (_roomGame.GetValueOrDefault(Text("RoomId")) ?? "unknown", _matchCurrency.TryRemove(match, out var c) ? c : "unknown");
                if (!_started.TryAdd(match, kind)) break;
                GameMetrics.MatchesStarted.Add(1, Tags(kind));
                GameMetrics.MatchesInPlay.Add(1);
                break;
            }
            case 3007:
                if (!_started.TryRemove(Text("MatchId"), out var ended)) break;
                GameMetrics.MatchesEnded.Add(1, Tags(ended));
                GameMetrics.MatchesInPlay.Add(-1);
                break;
            case 3008:
                GameMetrics.PrizesPaid.Add(Number("Amount"), new KeyValuePair<string, object?>("currency", Text("Currency")));
                break;
        }
        // rooms that never start a match must not pile up
        if (_roomGame.Count > 50_000) _roomGame.Clear();
        if (_matchCurrency.Count > 50_000) _matchCurrency.Clear();
    }

    private static KeyValuePair<string, object?>[] Tags((string Type, string Currency) kind) =>
        [new("game_type", kind.Type), new("currency", kind.Currency)];

    /// <summary>The game type of a game code, as a closed set of words.</summary>
    private static string GameType(string gameCode) =>
        !Ludo.Rules.GameCodes.TryParse(gameCode, out var kind) ? "unknown" : kind.GameType switch
        {
            Ludo.Rules.GameTypes.Solo => "solo",
            Ludo.Rules.GameTypes.Duel => "duel",
            Ludo.Rules.GameTypes.Team => "team",
            _ => "unknown",
        };

    public sealed class Provider : ILoggerProvider
    {
        private readonly MatchMetricsLogger _logger = new();

        public ILogger CreateLogger(string categoryName) => _logger;

        public void Dispose()
        {
        }
    }
}
