using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;

namespace Ludo.Service.Tests;

/// <summary>What the turn clock plays for a player who is not there: the pawn a careful player would move.</summary>
[Collection(RoomTests.Name)]
public sealed class AutoPlayChoiceTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;

    [Fact]
    public async Task When_the_clock_runs_out_after_a_roll_the_service_takes_the_capture_rather_than_a_random_pawn()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        // Bounded: a roll is every other step at most.
        for (var k = 0; k < 40 && t.DiceState != DiceStates.Rolled; k++) await t.PlayOneAsync();
        Assert.Equal(DiceStates.Rolled, t.DiceState);

        // Lay the board out: the mover's pawn 0 lands on an opponent's lone pawn with the die just rolled, its pawn 1
        // would only walk on (both on unsafe tiles of the track, whichever seat moves and whatever the die).
        var storage = S.Services.GetRequiredKeyedService<IGrainStorage>(RoomStorage.Name);
        var stored = new GrainState<RoomRecord>();
        await storage.ReadStateAsync("room", t.Grain.GetGrainId(), stored);
        var m = stored.State!.Match!;
        var seat = SeatMap.SeatOf(m.Turn, 2);
        var other = 2 - seat;
        var board = SeatMap.StartBoard(2, quick: true);
        var landing = BoardLayout.TileAtDistance(14 + m.Die, seat);
        board[seat * 4] = 14;
        board[seat * 4 + 1] = 30;
        board[other * 4] = ((landing - 13 * other) % 52 + 52) % 52;
        m.Board = board;
        await storage.WriteStateAsync("room", t.Grain.GetGrainId(), stored);
        await RoomStore.RestartAsync(S, t.Grain);

        S.Clock.Advance(TimeSpan.FromSeconds(10.5));
        await t.Grain.CheckClock();
        // Read as it comes: the table's own replay knows nothing of the board laid out here.
        var message = await t.Bots[0].ExpectAsync(RoomMessages.ChallengeTurnTaken, RoomMessages.ChallengeChat);
        var turn = RoomJson.Read(message.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!;
        Assert.Equal((RoomMessages.AutoTurn, seat * 4), (turn.m_msg, turn.m_pwn));
    }
}
