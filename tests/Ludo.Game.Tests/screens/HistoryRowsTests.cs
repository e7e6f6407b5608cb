/*
 * Pins down the wording and order of the match history, from titles, places and dates to merged
 * lists, figures and the name of an exported replay. The functions under test are given the
 * current time or the data folder as arguments, so the results do not depend on the clock or on a
 * player's real folder. The export test is the one that writes to disk, inside a temporary folder
 * that it deletes.
 */
using PF = Ludo.Game.Network_Manager.Playtform;
using GT = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.screens;

public sealed class HistoryRowsTests
{
    /// <summary>
    /// Id 0 marks a match that was not kept here, and the last argument turns false with it. Unless
    /// a test says otherwise the match was lost in second place; the game is a Duel for 500
    /// throughout.
    /// </summary>
    private static MatchSummary Summary(long id, string matchId, DateTime ended, PF currency = PF.Coin, bool won = false, int place = 2, params string[] opponents) =>
        new(id, matchId, ended, GT.Duel, false, currency, 500, won, place, 0, opponents, id != 0);

    /// <summary>
    /// A pot of 1 takes the singular, 12500 gets a thousands separator, and Bot and Local matches
    /// show words in place of the pot.
    /// </summary>
    [Theory]
    [InlineData(GT.Duel, false, PF.Coin, 500L, "Duel · 500 coins")]
    [InlineData(GT.Duel, true, PF.Coin, 1L, "Duel · quick · 1 coin")]
    [InlineData(GT.Solo, true, PF.Cash, 12500L, "Solo · quick · 12,500 cash")]
    [InlineData(GT.Team, false, PF.Bot, 0L, "Team · computer")]
    [InlineData(GT.Solo, false, PF.Local, 0L, "Solo · this screen")]
    public void The_title_names_the_game_and_what_was_played_for(GT type, bool quick, PF currency, long pot, string title) =>
        Assert.Equal(title, HistoryRows.Title(type, quick, currency, pot));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, HistoryRows.Place(place));

    [Fact]
    public void A_row_says_won_or_lost_and_an_unnamed_seat_is_the_computer_against_bots_else_a_player()
    {
        var now = DateTime.Now;
        // The end time goes in as UTC beside a local now. The blank name reads as the computer
        // because the match was against bots, and the space after Asha is trimmed.
        var bots = HistoryRows.From(Summary(1, "", now.ToUniversalTime(), PF.Bot, won: true, place: 1, "", "Asha "), now);
        Assert.Equal(("Won", "1st", "vs the computer, Asha", true), (bots.Result, bots.Place, bots.Opponents, bots.Won));
        var local = HistoryRows.From(Summary(2, "", now.ToUniversalTime(), PF.Local, opponents: ""), now);
        Assert.Equal(("Lost", "vs a player"), (local.Result, local.Opponents));
        // No opponents at all give an empty text, not a bare "vs".
        Assert.Equal("", HistoryRows.Opponents([]));
    }

    [Fact]
    public void Dates_are_the_players_own_time_with_the_day_only_when_it_is_not_today_and_the_year_only_when_not_this_one()
    {
        var now = new DateTime(2027, 3, 10, 15, 0, 0, DateTimeKind.Local);
        // Each local time is turned into UTC first, as the rows receive it, so the expected texts
        // do not depend on the time zone of the machine.
        string At(DateTime local) => HistoryRows.Date(local.ToUniversalTime(), now);
        Assert.Equal("Today 08:05", At(new DateTime(2027, 3, 10, 8, 5, 0, DateTimeKind.Local)));
        // This is 15 hours before now and yet it is dated: the calendar day decides, not a span of
        // 24 hours. For the older year below, the time of day is dropped.
        Assert.Equal("9 Mar 23:59", At(new DateTime(2027, 3, 9, 23, 59, 0, DateTimeKind.Local)));
        Assert.Equal("31 Dec 2026", At(new DateTime(2026, 12, 31, 12, 0, 0, DateTimeKind.Local)));
    }

    [Fact]
    public void The_services_matches_join_the_kept_ones_newest_first_and_one_kept_here_shows_once()
    {
        var t = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        List<MatchSummary> kept = [Summary(5, "m5", t), Summary(4, "", t.AddHours(-2))];
        MatchSummary[] online =
        [
            Summary(5, "m5", t),            // kept here: its store id came with it
            Summary(0, "m5", t),            // the same match again, as only the service had it
            Summary(0, "m7", t.AddHours(1)),
            Summary(0, "m6", t.AddHours(-1)),
            Summary(0, "m7", t.AddHours(1)), // a page that came twice
            Summary(0, "", t.AddHours(3)),   // no match id: nothing to open, left out
        ];
        // Newest first, these ended at 13:00, 12:00, 11:00 and 10:00. Of the copies of m5 the kept
        // one wins, so its id 5 survives. The last one has no match id either, but it stays
        // because it was kept here.
        var all = HistoryRows.Merge(kept, online);
        Assert.Equal(["m7", "m5", "m6", ""], all.Select(m => m.MatchId));
        Assert.Equal([0L, 5, 0, 4], all.Select(m => m.Id));
    }

    [Fact]
    public void The_tables_lines_and_the_note_on_unverified_matches()
    {
        // The two numbers are matches played and matches won, in that order. A type with none
        // played gets no line.
        List<TypeFigures> figures = [new(GT.Duel, PF.Coin, 12, 7), new(GT.Solo, PF.Bot, 0, 0), new(GT.Team, PF.Local, 1_200, 1)];
        Assert.Equal(["Duel, coins: 7 of 12 won", "Team, this screen: 1 of 1,200 won"], StatsTexts.ByType(figures));
        Assert.Equal("", StatsTexts.Unverified(0));
        Assert.StartsWith("1 online match is", StatsTexts.Unverified(1));
        Assert.StartsWith("3 online matches are", StatsTexts.Unverified(3));
    }

    [Fact]
    public void An_export_goes_to_the_exports_folder_under_a_name_made_of_the_matchs_time_and_number_alone()
    {
        var data = Directory.CreateTempSubdirectory("ludo-export-");
        try
        {
            var match = new MatchRecord
            {
                MatchId = "../../etc/passwd", // a service's id never reaches the path
                EndedUtc = new DateTime(2027, 1, 3, 9, 4, 5, DateTimeKind.Utc),
                Type = GT.Duel,
                Currency = PF.Bot,
                Seats = [new("a", "Me", "1", "Blue", null, 1, 0), new("b", "", "2", "Green", "Easy", 2, 0)],
            };
            // The match has no Id set, so the name ends with the time; an Id of 42 is appended as
            // a number.
            var path = ReplayExport.PathFor(match, data.FullName);
            Assert.Equal(Path.Combine(data.FullName, "exports", "match-20270103-090405.jsonl"), path);
            Assert.EndsWith("match-20270103-090405-42.jsonl", ReplayExport.PathFor(new MatchRecord { Id = 42, EndedUtc = match.EndedUtc }, data.FullName));
            // The temporary folder has no exports folder yet, so the save has to create it.
            Assert.Equal("Saved to " + path, ReplayExport.Save(match, data.FullName));
            Assert.StartsWith("{\"kind\":\"match\"", File.ReadAllText(path));

            // A data folder that cannot be written says so instead of claiming a save.
            var blocked = Path.Combine(data.FullName, "file");
            // A plain file stands where the data folder should be, so no folder can be made under
            // it, and the failure must come back as a text rather than an exception.
            File.WriteAllText(blocked, "");
            Assert.Equal(ReplayExport.CouldNotSave, ReplayExport.Save(match, blocked));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
