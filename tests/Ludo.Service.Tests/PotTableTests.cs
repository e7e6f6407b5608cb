/*
 * Checks which pots are accepted, first by calling the rule directly with fixed times and then
 * through searches and challenges on a running service. The service is started with AnyPot off and
 * the Big Pot's hour in UTC, so the times in the tests can be read as written. xUnit makes a new
 * instance of the class for each case, so each theory row also starts and stops its own service.
 * Tests that set the service clock release it in a finally block.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;

namespace Ludo.Service.Tests;

/// <summary>The service takes pots only for the game's own tables, and the Big Pot only in its hour.</summary>
public sealed class PotTableTests : IAsyncLifetime
{
    private TestService _s = null!;

    public async Task InitializeAsync() => _s = await TestService.StartAsync(null, "--Ludo:Rooms:Tables:AnyPot=false",
        "--Ludo:Rooms:Tables:BigPotTimeZone=UTC", "--Ludo:Limits:CodesPerAddressPerHour=100000");

    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Goes through the same criteria a search sends. A code that cannot be parsed throws, so a
    /// mistyped row fails by its name instead of passing as a refused pot.
    /// </summary>
    private static GameCode Game(string code, long pot) =>
        GameCode.FromRoomData(Table.Criteria(code, pot)) ?? throw new ArgumentException(code);

    [Theory]
    [InlineData("FX1v1", 100, 12, true)]    // a coin table
    [InlineData("QXDM", 1000, 12, true)]
    [InlineData("FX1v1", 150, 12, false)]   // a coin pot the menu does not offer
    [InlineData("FX1v1", 25, 12, false)]    // a cash pot asked for in coins
    [InlineData("F1v1", 50, 3, true)]       // a cash table, at any hour
    [InlineData("F1v1", 999_999, 12, false)]
    [InlineData("F1v1", 2000, 20, true)]    // the Big Pot in its hour
    [InlineData("F2v2", 5000, 20, true)]
    [InlineData("F1v1", 2000, 21, false)]   // ... and after it
    [InlineData("F1v1", 2000, 19, false)]
    [InlineData("Q1v1", 2000, 20, false)]   // the Big Pot has no quick mode
    [InlineData("FX1v1", 2000, 20, false)]  // nor coins
    public void Only_the_games_tables_are_open_and_the_big_pot_only_in_its_hour(string code, long pot, int hour, bool open)
    {
        // Half past the hour keeps the rows off the boundaries: 20 gives 20:30, inside the hour,
        // while 19 and 21 give 19:30 and 21:30, both outside.
        var at = new DateTime(2027, 1, 3, hour, 30, 0, DateTimeKind.Utc);
        var why = PotTables.Refusal(Game(code, pot), new TableSettings { BigPotTimeZone = "UTC" }, at);
        Assert.Equal(open, why == null);
        // The text about the hour is due only where the pot would be accepted at another time.
        // F1v1 with 2000 at 21:30 gets it, while Q1v1 with 2000 at 20:30 gets NotOffered, since no
        // hour would help.
        if (!open) Assert.Equal(hour != 20 && pot == 2000 && code == "F1v1" ? "The Big Pot is open from 20:00 to 21:00 only." : PotTables.NotOffered, why);
        // AnyPot lifts the hour as well as the list, so even the 999,999 row must pass here.
        Assert.Null(PotTables.Refusal(Game(code, pot), new TableSettings { AnyPot = true }, at));
    }

    [Fact]
    public async Task A_search_for_a_pot_the_game_does_not_offer_is_refused_with_its_reason_and_makes_no_room()
    {
        async Task Refused(string code, long pot, string why)
        {
            var p = await _s.NewPlayerAsync();
            var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, Table.Criteria(code, pot)));
            Assert.Equal((ErrorCode.AccessDenied, why), (e.Error.Code, e.Error.Message));
            // nothing is listed for the next searcher to be sent into
            Assert.Empty(await p.Client.Multiplayer.ListRoomsAsync("GameRoom", Table.Criteria(code, pot), 10, 0));
        }
        await Refused("FX1v1", 777, PotTables.NotOffered);

        // One minute before opening the search is refused, and at exactly 20:00 it is accepted, so
        // the start of the hour belongs to it.
        _s.Clock.Set(new DateTime(2027, 1, 3, 19, 59, 0, DateTimeKind.Utc));
        try
        {
            await Refused("F1v1", 2000, "The Big Pot is open from 20:00 to 21:00 only.");
            _s.Clock.Set(new DateTime(2027, 1, 3, 20, 0, 0, DateTimeKind.Utc));
            var open = await Table.SearchAsync(await _s.NewPlayerAsync(), "F1v1", 2000);
            Assert.Equal(("1", "2"), ((await open.ExpectAsync(RoomMessages.MatchMakingUpdate)).GetString(0), "2"));
        }
        finally
        {
            _s.Clock.Release();
        }

        // The same game code that was refused with 777 works with 100, so that refusal was for the
        // pot. The clock is released by now: coin tables do not depend on the hour.
        var table = await Table.SearchAsync(await _s.NewPlayerAsync(), "FX1v1", 100);
        Assert.Equal("1", (await table.ExpectAsync(RoomMessages.MatchMakingUpdate)).GetString(0));
    }

    [Theory]
    [InlineData(30, true)]   // matched as the hour ended: still taken
    [InlineData(90, false)]  // long after: the search ends for both
    public async Task A_challenge_after_the_big_pots_hour_is_taken_only_within_the_matchmaking_time(int secondsAfter, bool taken)
    {
        // The pair has to be matched while the hour is still open, because the search itself is
        // refused afterwards. Ten seconds before the end leaves the challenge to fall at 21:00:30
        // or 21:01:30, so the time allowed must end somewhere between the two.
        _s.Clock.Set(new DateTime(2027, 1, 3, 20, 59, 50, DateTimeKind.Utc));
        try
        {
            var t = await Table.MatchedAsync(_s, "F1v1", pot: 2000);
            _s.Clock.Set(new DateTime(2027, 1, 3, 21, 0, 0, DateTimeKind.Utc).AddSeconds(secondsAfter));
            t.Bots[0].Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + t.Code);
            if (taken)
            {
                await t.Bots[0].ExpectAsync(RoomMessages.ChallengeSent);
                return;
            }
            // Only the first player sent a challenge, yet both must be told that the search has
            // ended, or the other would go on waiting.
            foreach (var b in t.Bots)
            {
                var e = await b.ExpectAsync(RoomMessages.Error);
                Assert.Equal(("The Big Pot is open from 20:00 to 21:00 only.", RoomMessages.SearchEnded), (e.GetString(ErrorFields.Text), e.GetString(ErrorFields.Ends)));
            }
        }
        finally
        {
            // Also reached by the early return of the accepted case.
            _s.Clock.Release();
        }
    }
}
