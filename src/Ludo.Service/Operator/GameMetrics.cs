using System.Diagnostics;
using System.Diagnostics.Metrics;
using Ludo.Service.Rooms;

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
