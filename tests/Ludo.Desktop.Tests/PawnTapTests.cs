using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.PawnTargets;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Clicks on pawns in whole matches on the headless scene: every pawn that may move answers a click anywhere
/// on its picture and a margin round it, wherever it stands (yard, start tile, a group, the lane).
/// </summary>
public sealed class PawnTapTests
{
    // A few pixels round the picture, well inside the tap area's own margin.
    private const float Margin = 3f;

    [Theory]
    [InlineData(Network_Manager.GameType.Solo, false)]
    [InlineData(Network_Manager.GameType.Duel, false)]
    [InlineData(Network_Manager.GameType.Team, false)]
    [InlineData(Network_Manager.GameType.Solo, true)]
    [InlineData(Network_Manager.GameType.Duel, true)]
    [InlineData(Network_Manager.GameType.Team, true)]
    [InlineData(Network_Manager.GameType.Solo, false, 1920, 1080)]
    [InlineData(Network_Manager.GameType.Team, true, 800, 600)]
    public void Every_movable_pawn_answers_clicks_all_over_its_picture(Network_Manager.GameType type, bool quick, int width = 540, int height = 960)
    {
        using var match = new HeadlessMatch(type, quick, width: width, height: height);
        var host = match.Host;
        var random = new Random(7 + (int)type * 2 + (quick ? 1 : 0));
        var checkedPoints = 0;
        var tapped = new HashSet<int>();
        var decisions = 0;

        for (var turn = 0; turn < 600 && decisions < 14; turn++)
        {
            WaitStill(() => host.Loop.Step(), 6, () => host.Loop.Time.UnscaledTimeAsDouble);
            var m = Gameplay_Manager.match;
            if (m.winnerIDs is { Count: > 0 })
            {
                host.Loop.Advance(4); // the end panel; play again
                MatchScene_PlayAgain(host);
                continue;
            }
            if (m.diceState != (int)Constants.DiceState.Rolled)
            {
                // Plenty of sixes: pawns leave the yard, so yards, start tiles and groups all come up.
                HeadlessMatch.NextRoll(random.Next(10) < 4 ? 6 : random.Next(1, 6));
                Gameplay_Manager.inst!.TakeTurn_Dice();
                host.Loop.Step();
                continue;
            }
            var movable = Movable();
            if (movable.Count < 2)
            {
                host.Loop.Advance(1.2); // one pawn or none: the game plays or skips by itself
                continue;
            }

            decisions++;
            foreach (var pawn in movable)
            {
                var area = Grow(Picture(pawn).Rect, Margin);
                for (var i = 0; i < 40; i++)
                {
                    var p = RandomPoint(random, area);
                    var got = host.Input.ColliderAt(p)?.GetComponent<Pawn>();
                    var gotId = got == null ? -1 : Array.IndexOf(Board_Assistant.inst!.players[pawn / 4].pawns, got) + pawn / 4 * 4;
                    var rightful = Rightful(p, pawn, movable, Margin);
                    Assert.True(rightful.Contains(gotId),
                        Describe(movable.Append(gotId)) + $"{type}{(quick ? " quick" : "")}: a click at {p} aimed at pawn {pawn} (tile {Board_Manager.inst!.Pawn_Tile(pawn)}) reached {gotId}, not {string.Join("/", rightful)}");
                    checkedPoints++;
                }
            }

            // And one real click, through the input, on a spot that is the chosen pawn's alone.
            var chosen = movable[random.Next(movable.Count)];
            Vector2 at;
            do at = RandomPoint(random, Grow(Picture(chosen).Rect, Margin));
            while (Rightful(at, chosen, movable, Margin).Count > 1);
            host.Tap(at);
            Assert.Equal(chosen, Gameplay_Manager.match.tData.pwnId);
            tapped.Add(chosen);
        }

        Assert.True(decisions >= 10, $"only {decisions} choices between pawns came up");
        Assert.True(checkedPoints >= 500, $"only {checkedPoints} points were clicked");
    }

    private static string Describe(IEnumerable<int> ids) => string.Join("\n", ids.Where(i => i >= 0).Select(i =>
    {
        var pw = Board_Assistant.inst!.Get_Pawn(i)!;
        var cam = Camera.Main!;
        var c = pw.collider!;
        var ctr = cam.WorldToScreenPoint(c.Transform.TransformPoint(new Vector3(c.Offset, 0)));
        return $"pawn {i} body {Picture(i).Rect} ring {Picture(i, "Ring").Rect} coll centre {ctr} size {c.Size * c.Transform.LossyScale.X / cam.UnitsPerPixel} enabled {c.Enabled} scale {pw.Transform.LocalScale}";
    })) + "\n";

    private static void MatchScene_PlayAgain(EngineHost host)
    {
        Scenes.MatchScene.OnPlayAgain?.Invoke();
        host.Loop.Advance(1);
    }
}
