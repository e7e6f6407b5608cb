/*
 * Checks what a friends' table allows and says, given a table state and a player's id, and how the
 * card that creates a table behaves when it is called. Small builders make the seats and tables,
 * and tests copy a state with one change to compare the two. One test goes through the shared
 * PrivateTable.inst and the static playerData instead, and since both outlive it, it resets them
 * in a finally block.
 */
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game.Tests.screens;

/// <summary>What the friends' screens make of a table and of a choice: who may do what, what each line says.</summary>
public sealed class FriendsTableTests
{
    private const string Me = "me";

    /// <summary>
    /// The name is the id in capitals and the level is empty. The seat's host flag is separate from
    /// the table's host id, so a test has to keep the two in step.
    /// </summary>
    private static TableSeatJson Person(string id, bool ready, bool host = false) => new(id, id.ToUpperInvariant(), "2", ready, host, false, "");

    /// <summary>
    /// A computer's seat is ready from the start and is not a host. An empty level stands for a
    /// table that names none.
    /// </summary>
    private static TableSeatJson Computer(int n, string level) => new("cpu:" + n, "Computer " + n, "0", true, false, true, level);

    /// <summary>
    /// Two seats give F1v1, which the kind line reads as Duel with 4 pawns; other capacities give
    /// QDM, read as Solo, quick, 2 pawns. The pot follows from the currency: 0 when free, otherwise
    /// 100.
    /// </summary>
    private static TableStateJson Table(string host, string currency, int capacity, string stage, params TableSeatJson[] seats) =>
        new("K7M2QX", "room", host, capacity == 2 ? "F1v1" : "QDM", currency, currency == TableCurrencies.Free ? 0 : 100, capacity, stage, [.. seats]);

    [Fact]
    public void The_host_of_a_free_table_removes_others_seats_computers_and_starts_once_every_seat_is_taken_and_the_others_are_ready()
    {
        var filling = Table(Me, TableCurrencies.Free, 4, TableStages.Open, Person(Me, false, host: true), Person("ann", true));
        var rows = TableSeats.Rows(filling, Me);
        // Two people make four rows, because the list is filled up to the capacity; the last two
        // are the empty seats, where a computer can be added but nobody removed.
        Assert.Equal(4, rows.Count);
        Assert.Equal([false, true, false, false], rows.Select(r => r.CanRemove));
        Assert.Equal([false, false, true, true], rows.Select(r => r.CanAddComputer));
        Assert.Equal([false, true, false, false], rows.Select(r => r.HasPlayerCard)); // not for oneself, nor an empty seat
        Assert.Equal(["Host", "Ready", "", ""], rows.Select(r => r.Status));
        Assert.False(TableSeats.CanStart(filling, Me));
        Assert.Equal("Waiting for 2 more players.", TableSeats.WaitLine(filling, Me));

        var full = Table(Me, TableCurrencies.Free, 4, TableStages.Open, Person(Me, false, host: true), Person("ann", false), Computer(1, "Hard"), Computer(2, ""));
        Assert.False(TableSeats.CanStart(full, Me)); // Ann is not ready; the host needs not be, computers always are
        Assert.Equal("Waiting for every player to be ready.", TableSeats.WaitLine(full, Me));
        Assert.False(TableSeats.CanAddComputer(full, Me));
        Assert.Equal(["Computer · Hard", "Computer · Normal"], TableSeats.Rows(full, Me).Skip(2).Select(r => r.Status));
        Assert.False(TableSeats.Rows(full, Me)[2].HasPlayerCard); // a computer has no card to mute, block or report

        // Ann's seat is the one that differs from the full table, so her being ready is what turns
        // CanStart to true.
        var ready = full with { seats = [full.seats[0], Person("ann", true), full.seats[2], full.seats[3]] };
        Assert.True(TableSeats.CanStart(ready, Me));
        Assert.Equal("Everyone is here: start the match.", TableSeats.WaitLine(ready, Me));
        // Once the match is on, nothing of the host's is offered.
        var playing = ready with { stage = TableStages.Playing };
        Assert.False(TableSeats.CanStart(playing, Me));
        Assert.DoesNotContain(TableSeats.Rows(playing, Me), r => r.CanRemove);
    }

    [Theory]
    [InlineData(TableCurrencies.Coin, Me)] // computers never sit at a table with a pot
    [InlineData(TableCurrencies.Cash, Me)]
    [InlineData(TableCurrencies.Free, "ann")] // only the host seats them
    public void No_computer_is_offered_at_a_paid_table_or_to_a_player_who_does_not_host(string currency, string host)
    {
        var s = Table(host, currency, 4, TableStages.Open, Person(Me, false, host == Me), Person("ann", true, host == "ann"));
        Assert.False(TableSeats.CanAddComputer(s, Me));
        Assert.DoesNotContain(TableSeats.Rows(s, Me), r => r.CanAddComputer);
        if (host != Me) Assert.DoesNotContain(TableSeats.Rows(s, Me), r => r.CanRemove);
    }

    [Fact]
    public void A_player_who_joined_is_told_what_the_table_waits_for_and_sees_its_kind()
    {
        var s = Table("ann", TableCurrencies.Coin, 2, TableStages.Open, Person("ann", false, host: true), Person(Me, false));
        Assert.Equal("Mark yourself ready when you are.", TableSeats.WaitLine(s, Me));
        Assert.Equal("Waiting for the host to start.", TableSeats.WaitLine(s with { seats = [s.seats[0], Person(Me, true)] }, Me));
        Assert.Equal("Duel · 4 pawns · 100 coins", TableSeats.KindLine(s));
        Assert.Equal("Solo · quick, 2 pawns · Free", TableSeats.KindLine(Table("ann", TableCurrencies.Free, 4, TableStages.Open)));
        Assert.False(TableSeats.CanStart(s, Me));
    }

    [Fact]
    public void A_computer_the_service_plays_is_labelled_on_its_panel_with_its_level_when_the_table_names_it()
    {
        Network_Manager.playerData = new Network_Manager.PlayerData { netID = Me };
        var table = Table(Me, TableCurrencies.Free, 4, TableStages.Playing, Person(Me, true, host: true), Computer(1, "Hard"), Computer(2, ""));
        // The state goes in as a serialized message, so the labels below are looked up in what
        // came back out of the JSON, not in the local table variable.
        PrivateTable.inst.Take(Ludo.Net.Message.Create(TableMessages.State, System.Text.Json.JsonSerializer.Serialize(table, TableJson.Default.TableStateJson)));
        try
        {
            Assert.Equal("Computer · Hard", TableSeats.ComputerLine("cpu:1"));
            // The seat is known but has no level, so the label stays bare, while the seat list
            // shows Normal for such a seat.
            Assert.Equal("Computer", TableSeats.ComputerLine("cpu:2"));
            Assert.Equal("Computer", TableSeats.ComputerLine("cpu:9")); // a public match's, with no table to name its level
            Assert.Equal("", TableSeats.ComputerLine(Me));
            Assert.Equal("", TableSeats.ComputerLine(null));
        }
        finally
        {
            // Without this the shared table would stay for later tests, and cpu:1 would still read
            // as Hard there.
            PrivateTable.inst.Take(Ludo.Net.Message.Create(TableMessages.Closed, ""));
            Network_Manager.playerData = default;
        }
    }

    [Fact]
    public void The_create_card_offers_the_public_tables_pots_of_the_currency_chosen_and_pays_as_they_do()
    {
        using var loop = new GameLoop(new ManualClock(1 / 60.0));
        var card = new SceneObject("Create").AddComponent<UI_CreateTable>();
        card.coinPots = [100, 200, 500];
        card.cashPots = [25, 50];

        Assert.Equal(new TableKind(Network_Manager.GameType.Duel, false, TableCurrencies.Free, 0), card.Kind);
        Assert.Equal("No pot: just for fun", card.PotText);
        card.Step_Pot(1); // nothing to page at a free table
        Assert.Equal(0, card.Pot);

        card.Choose_Currency(TableCurrencies.Coin);
        // Choosing coins starts at 100, so one step back passes the start of the list and lands on
        // 500.
        card.Step_Pot(-1); // wraps round to the largest
        Assert.Equal(500, card.Pot);
        // Two players paying 500 make 1,000, and the winner gets 900 of it.
        Assert.Equal("Each pays 500 coins, the winner gets 900 coins.", card.PrizeText);
        card.Choose(Network_Manager.GameType.Solo);
        card.Set_Quick(true);
        // Changing the game and the mode keeps the pot of 500. The winner's 1,000 now comes with
        // 500 back for the runner-up, 1,500 paid out together.
        Assert.Equal("Each pays 500 coins, the winner gets 1,000 coins.\nThe runner-up gets the pot back.", card.PrizeText);

        // Another currency starts at its smallest pot; an unknown one changes nothing.
        card.Choose_Currency(TableCurrencies.Cash);
        // Solo and quick survive the change of currency; the pot is what starts again, at 25.
        Assert.Equal(new TableKind(Network_Manager.GameType.Solo, true, TableCurrencies.Cash, 25), card.Kind);
        card.Choose_Currency("Gems");
        Assert.Equal(TableCurrencies.Cash, card.currency);
        Assert.Equal("25 cash", card.PotText);
    }
}
