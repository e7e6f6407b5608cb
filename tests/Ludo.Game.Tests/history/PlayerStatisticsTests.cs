/*
 * Checks PlayerStatistics against figures worked out another way: hand-built results for wins and
 * streaks, and whole games from PlayedMatches whose captures are recounted on the match engine.
 * The last test covers MatchHistory.Merge, which joins a service log to the record kept on this
 * device, and runs the merged record through MatchReplay to see its dice verdict.
 */
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;
using Platform = Ludo.Game.Network_Manager.Playtform;

namespace Ludo.Game.Tests.history;

public sealed class PlayerStatisticsTests
{
    private static SeatRecord Seat(int i, int place) => new($"{i}", $"P{i}", "1", "Blue", null, place, 0);

    /// <summary>
    /// Seat 0 is the player's own, so its place, 1 or 2, is what makes the match won or lost.
    /// </summary>
    private static MatchRecord Kept(int minute, GameType type, Platform currency, bool won, List<MatchCommand>? turns = null) => new()
    {
        EndedUtc = new DateTime(2026, 12, 1, 0, minute, 0, DateTimeKind.Utc),
        Type = type,
        Currency = currency,
        Seats = [Seat(0, won ? 1 : 2), Seat(1, won ? 2 : 1)],
        Turns = turns ?? [],
        FirstFinishEnds = true,
    };

    [Fact]
    public void Played_won_and_the_longest_run_of_wins_per_type_and_currency()
    {
        // In the order they ended: W W L W W W L (kept out of order).
        var results = new[] { true, true, false, true, true, true, false };
        var matches = results.Select((won, i) => Kept(i, i % 2 == 0 ? GameType.Duel : GameType.Solo, i < 4 ? Platform.Bot : Platform.Coin, won))
            .Reverse().ToList();
        var s = PlayerStatistics.Of(matches);
        // The longest run is minutes 3 to 5: a Solo bot match, a Duel for coins and a Solo for
        // coins. The streak therefore runs across types and currencies.
        Assert.Equal((7, 5, 3), (s.Played, s.Won, s.LongestWinStreak));
        Assert.Equal(5 / 7.0, s.WinRate, 9);
        // Duel against bots, for example, holds minutes 0 and 2, a win and a loss: 2 played, 1
        // won.
        Assert.Equal(
            [(GameType.Solo, Platform.Bot, 2, 2), (GameType.Duel, Platform.Bot, 2, 1), (GameType.Solo, Platform.Coin, 1, 1), (GameType.Duel, Platform.Coin, 2, 1)],
            s.ByType.Select(f => (f.Type, f.Currency, f.Played, f.Won)));
    }

    [Fact]
    public void Captures_losses_sixes_and_dice_are_the_players_own_and_online_dice_count_only_when_verified()
    {
        var (online, _) = PlayedMatches.Play(GameType.Duel, quick: false, online: true, seed: 21);
        var (offline, _) = PlayedMatches.Play(GameType.Duel, quick: false, online: false, seed: 22);
        var (tampered, _) = PlayedMatches.Play(GameType.Duel, quick: false, online: true, seed: 23);
        // The new seed no longer fits the commitment. This match's rolls must stay out of
        // OnlineDice, while its sixes, captures and losses still count.
        tampered.Seed = Convert.ToHexStringLower(MatchDice.NewSeed());

        var s = PlayerStatistics.Of([online, offline, tampered]);

        var mine = (MatchRecord m) => m.Turns.Where(t => t.Kind == MatchCommandKind.Roll && t.Player == m.LocalPlayer).Select(t => t.Value).ToList();
        Assert.Equal(mine(online).Count, s.OnlineDice.Total);
        Assert.Equal(mine(offline).Count, s.OfflineDice.Total);
        Assert.Equal(1, s.UnverifiedOnline);
        Assert.Equal(new[] { online, offline, tampered }.Sum(m => mine(m).Count(d => d == 6)), s.Sixes);
        for (var face = 1; face <= 6; face++) Assert.Equal(mine(offline).Count(d => d == face), s.OfflineDice.Faces[face - 1]);

        // Captures and losses counted from the board itself: a pawn of the other side gone home after the player moved
        // is a capture; a pawn of the player's gone home is a loss.
        int captured = 0, lost = 0;
        foreach (var m in new[] { online, offline, tampered })
        {
            var state = new MatchState(m.Rules);
            foreach (var c in m.Turns)
            {
                // Copied because Apply changes the board in place, and the loop below needs the
                // positions from before the command.
                var before = state.Board.ToArray();
                MatchEngine.Apply(state, c);
                for (var pawn = 0; pawn < 16; pawn++)
                {
                    // && binds before ||, so this passes over the pawn being moved, a pawn already
                    // in the yard (below 0) and one still out. What remains was sent home by this
                    // command.
                    if (pawn == c.Value && c.Kind == MatchCommandKind.Move || before[pawn] < 0 || state.Board[pawn] >= 0) continue;
                    // Four pawns to a seat, so pawn / 4 is the seat. The local player is 0 in
                    // these three matches and owns pawns 0 to 3.
                    if (pawn / 4 == 0) lost++;
                    else if (c.Player == 0) captured++;
                }
            }
        }
        // Without a capture in the fixtures the next check would only compare zeros.
        Assert.True(captured + lost > 0, "the fixture has no capture");
        Assert.Equal((captured, lost), (s.Captured, s.Lost));
    }

    [Fact]
    public void The_service_log_is_kept_with_the_commitment_this_device_was_sent()
    {
        var (played, _) = PlayedMatches.Play(GameType.Team, quick: true, online: true, seed: 31, localPlayer: 3);
        // Yellow on all seats is a marker: the body built below passes no colour on, so finding it
        // after the merge proves it came from this record.
        var kept = new MatchRecord
        {
            Id = 7, MatchId = played.MatchId, Type = played.Type, Quick = true, Currency = Platform.Cash, LocalPlayer = 3,
            Seats = played.Seats.Select(s => s with { Colour = "Yellow" }).ToList(), Commitment = played.Commitment,
        };
        MatchLogBody Body(string seed, string commitment) => new(
            new HistoryMatchBody(played.MatchId, played.EndedUtc.Ticks, "QX2v2", played.Seats.Count == 4 ? GameTypes.Team : GameTypes.Duel, true, 2, 50,
                played.Seats.Select(s => new HistorySeatBody(s.NetId, s.Name, s.Avatar, "", s.Place, s.Prize)).ToList(), 3),
            CommandLog.ToRows(played.Turns), commitment, seed);

        var honest = MatchHistory.Merge(kept, Body(played.Seed, played.Commitment))!;
        Assert.Equal((7L, Platform.Cash, 3), (honest.Id, honest.Currency, honest.LocalPlayer));
        Assert.All(honest.Seats, s => Assert.Equal("Yellow", s.Colour));
        Assert.Equal(DiceCheckStatus.Verified, new MatchReplay(honest).Dice.Status);

        // A service that answers with another seed and its commitment is checked against what was promised here.
        var other = MatchDice.NewSeed();
        // The swapped seed and commitment fit each other and would pass if checked alone. Only the
        // commitment kept on this device exposes the change, so Merge must not overwrite it.
        var swapped = MatchHistory.Merge(kept, Body(Convert.ToHexStringLower(other), MatchDice.Commitment(other)))!;
        Assert.Equal(played.Commitment, swapped.Commitment);
        Assert.Equal(DiceCheckStatus.SeedMismatch, new MatchReplay(swapped).Dice.Status);

        // A turn that is no command is no log.
        var broken = Body(played.Seed, played.Commitment) with { Turns = [[9, 0, 0, 0]] };
        // One unreadable row makes Merge refuse the whole log, even with the right seed and
        // commitment.
        Assert.Null(MatchHistory.Merge(kept, broken));
    }
}
