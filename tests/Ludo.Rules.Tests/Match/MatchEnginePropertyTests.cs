using System.Numerics;
using Ludo.Rules.Match;
using static Ludo.Rules.Match.MatchCommand;

namespace Ludo.Rules.Tests.Match;

/// <summary>
/// Whole random matches through the engine against <see cref="RandomGame"/>, which plays the same rules its own
/// way: fed the same random numbers, both must reach the same first finisher after the same rolls, moves and
/// pawns sent home, on the same board. The same matches then go on to their decision, checked against the
/// definitions of turn order and of the winners.
/// </summary>
public abstract class MatchEnginePropertyTests
{
    private const int Matches = 100_000;

    // One class per game type, so that the three run side by side.
    public sealed class Solo : MatchEnginePropertyTests
    {
        [Theory]
        [InlineData(false, 1)]
        [InlineData(true, 4)]
        public void Random_matches_agree_with_the_random_game_and_end_by_the_rules(bool quick, int seed) => Run(GameTypes.Solo, quick, seed);
    }

    public sealed class Duel : MatchEnginePropertyTests
    {
        [Theory]
        [InlineData(false, 2)]
        [InlineData(true, 6)]
        public void Random_matches_agree_with_the_random_game_and_end_by_the_rules(bool quick, int seed) => Run(GameTypes.Duel, quick, seed);
    }

    public sealed class Team : MatchEnginePropertyTests
    {
        [Theory]
        [InlineData(false, 3)]
        [InlineData(true, 5)]
        public void Random_matches_agree_with_the_random_game_and_end_by_the_rules(bool quick, int seed) => Run(GameTypes.Team, quick, seed);
    }

    private static void Run(int type, bool quick, int seed)
    {
        var reference = new RandomGame(type, quick, new Random(seed));
        var random = new Random(seed);
        var events = new List<MatchEvent>();
        var rules = new MatchRules(type, quick);
        var matches = quick ? Matches / 10 : Matches;
        for (var m = 0; m < matches; m++)
        {
            var expected = reference.Play();
            var dice = new FairDice[rules.PlayerCount];
            for (var i = 0; i < dice.Length; i++) dice[i] = new FairDice(random);
            var state = new MatchState(rules);
            var (rolls, moves, sentHome) = (0, 0, 0);
            while (state.Finishers.Count == 0)
            {
                Assert.True(rolls < RandomGame.MaxTurns, $"match {m} does not end");
                Step(state, dice, random, events, ref rolls, ref moves, ref sentHome);
            }
            Assert.Equal((expected.WinnerSeat, expected.Turns, expected.Moves, expected.PawnsSentHome), (state.SeatOf(int.Parse(state.Finishers[0])), rolls, moves, sentHome));
            Assert.True(reference.Board.SequenceEqual(state.Board), $"match {m}: the boards differ at the first finish");

            // On to the decision, with the service's rules, on dice of its own: the next match must draw what the
            // random game's next one draws.
            var after = new Random(seed * 7919 + m);
            for (var i = 0; i < dice.Length; i++) dice[i] = new FairDice(after);
            while (!state.Over)
            {
                Assert.True(rolls < 4 * RandomGame.MaxTurns, $"match {m} is never decided");
                Step(state, dice, after, events, ref rolls, ref moves, ref sentHome);
            }
            CheckDecision(state);
        }
    }

    // One roll and, when a pawn can move, one uniformly chosen move, drawn as RandomGame draws them; each
    // command's outcome is checked against what the rules say should follow it.
    private static void Step(MatchState s, FairDice[] dice, Random random, List<MatchEvent> events, ref int rolls, ref int moves, ref int sentHome)
    {
        var p = s.Turn;
        var d = dice[p];
        if (d.IsEmpty()) d.Feed(DiceBags.Row(random.Next(DiceBags.RowCount)));
        var die = d.Get_Dice();
        rolls++;
        var refusal = MatchEngine.Apply(s, Roll(p, die));
        // Fresh dice after the first finish do not know the player's last two: the engine does.
        while (refusal == MatchRefusal.ThirdSix)
        {
            if (d.IsEmpty()) d.Feed(DiceBags.Row(random.Next(DiceBags.RowCount)));
            die = d.Get_Dice();
            refusal = MatchEngine.Apply(s, Roll(p, die));
        }
        Assert.Equal(MatchRefusal.None, refusal);
        var legal = s.LegalMask;
        if (legal == 0)
        {
            Assert.Equal(MatchRefusal.None, MatchEngine.Apply(s, Skip(p)));
            Assert.Equal(s.NextAfter(p), s.Turn);
            return;
        }
        var choices = BitOperations.PopCount((uint)legal);
        var n = choices == 1 ? 0 : random.Next(choices);
        var k = 0;
        while (true)
        {
            if ((legal >> k & 1) != 0 && n-- == 0) break;
            k++;
        }
        var pawn = s.SeatOf(p) * 4 + k;
        moves++;
        events.Clear();
        var finishedBefore = s.Finishers.Count;
        Assert.Equal(MatchRefusal.None, MatchEngine.Apply(s, Move(p, pawn), events, out var plan));
        sentHome += plan.SentHome.Length;

        var captured = false;
        foreach (var e in events) captured |= e.Kind == MatchEventKind.Captured;
        var home = s.Board[pawn] == BoardLayout.FinishProgress;
        var allHome = true;
        for (var q = s.SeatOf(p) * 4; q < s.SeatOf(p) * 4 + 4; q++) allHome &= s.Board[q] == BoardLayout.FinishProgress;
        // The player on turn was still playing: they finish with this move exactly when all four are home now.
        if ((s.Finishers.Count > finishedBefore) != allHome || (allHome && s.Finishers[^1] != s.PlayerIds[p]))
            Assert.Fail("a finish was missed or made up");
        // A six, a capture or a pawn home rolls again, unless the player is done; otherwise the next one still playing.
        var again = (die == 6 || captured || home) && !s.HasFinished(p);
        if (s.Over) return;
        if (s.Turn != (again ? p : s.NextAfter(p))) Assert.Fail($"after die {die} the turn went to {s.Turn}");
        foreach (var v in s.Board)
            if (v is < BoardLayout.YardProgress or > BoardLayout.FinishProgress) Assert.Fail($"progress {v} is off the board");
    }

    private static void CheckDecision(MatchState s)
    {
        var d = s.Decision!;
        Assert.Equal(s.PlayerCount, d.Winners.Count + d.Losers.Count);
        var first = s.Finishers[0];
        switch (s.Rules.GameType)
        {
            case GameTypes.Team:
                // Both of one side are home; partners sit in seats of the same parity.
                Assert.Equal(2, d.Winners.Count);
                Assert.All(d.Winners, w => Assert.Contains(w, s.Finishers));
                Assert.Equal(s.SeatOf(s.IndexOf(d.Winners[0])) % 2, s.SeatOf(s.IndexOf(d.Winners[1])) % 2);
                break;
            case GameTypes.Solo:
                Assert.Equal([first], d.Winners);
                Assert.Equal(2, s.Finishers.Count);
                Assert.Equal(s.Finishers[1], s.RunnerUp);
                break;
            default:
                Assert.Equal([first], d.Winners);
                break;
        }
    }
}
