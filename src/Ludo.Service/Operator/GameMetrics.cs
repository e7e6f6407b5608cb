using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Ludo.Service.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Operator;

/// <summary>
/// The game's own meters: connections by room type, matches in play, started and ended by type and currency,
/// the turn round trip, pots and prizes by currency, refusals by kind. Tags name kinds only, never an account,
/// a name or a number.
/// </summary>
public static class GameMetrics
{
    public const string MeterName = "Vornek.Ludo";

    private static readonly Meter Meter = new(MeterName);

    public static readonly Counter<long> MatchesStarted = Meter.CreateCounter<long>("ludo.matches.started", "{match}", "Matches started, by game type and currency");
    public static readonly Counter<long> MatchesEnded = Meter.CreateCounter<long>("ludo.matches.ended", "{match}", "Matches ended, by game type and currency");
    public static readonly UpDownCounter<long> MatchesInPlay = Meter.CreateUpDownCounter<long>("ludo.matches.in_play", "{match}", "Matches in play on this node");
    public static readonly Counter<long> PotsTaken = Meter.CreateCounter<long>("ludo.pots.taken", "{unit}", "Coins or cash taken in pots, by currency");
    public static readonly Counter<long> PrizesPaid = Meter.CreateCounter<long>("ludo.prizes.paid", "{unit}", "Coins or cash paid in prizes, by currency");
    public static readonly Counter<long> Refusals = Meter.CreateCounter<long>("ludo.refusals", "{refusal}", "Requests refused, by kind");

    public static readonly Histogram<double> TurnRoundTrip = Meter.CreateHistogram<double>("ludo.turn.round_trip", "s",
        "From a roll or move arriving to the first frame sent back on its connection",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });

    private static volatile RoomConnections? _connections;

    static GameMetrics() =>
        Meter.CreateObservableGauge("ludo.connections", () => (_connections?.OpenByRoomType() ?? [])
            .Select(kv => new Measurement<long>(kv.Value, new KeyValuePair<string, object?>("room_type", kv.Key))), "{connection}",
            "Open room connections on this node, by room type");

    /// <summary>The connections the gauge reads (the service's own; the last one started in a test process).</summary>
    public static void Observe(RoomConnections connections) => _connections = connections;

    public static void Refused(string kind) => Refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));

    /// <summary>Measures one turn's round trip on a connection: started when the roll or move arrives, ended by the next frame out.</summary>
    public sealed class TurnClock
    {
        private long _started;

        public void Start() => Interlocked.Exchange(ref _started, Stopwatch.GetTimestamp());

        public void Sent()
        {
            var started = Interlocked.Exchange(ref _started, 0);
            if (started != 0) TurnRoundTrip.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }
}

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
