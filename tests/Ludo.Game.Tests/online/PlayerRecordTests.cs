/*
 * Exercises how a participant record is published into the global values of a seat, and how match
 * data finds seats from ids and names. The constructor registers the turn and seat values,
 * collects published turn seats in _turnSeats and swaps in a sprite loader that needs no
 * resources. Set_PlayerGV returns the record with its seat, prefix and picture filled in, so the
 * tests go on with the returned record. Global values, the avatar cache, the loader and the random
 * seed are static, so Dispose puts them back for the next test.
 */
using Ludo.Engine;
using static Ludo.Game.Network_Manager;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests;

public sealed class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the stores exist by the time
    /// values are registered.
    /// </summary>
    private readonly GameStores _stores = new();
    private readonly List<object?> _turnSeats = [];

    public PlayerRecordTests()
    {
        // The start value of -1 is what a match without participants must leave in place. The
        // listener comes after it and records later publications in order.
        GV.Add_Value(Constants.GE_Turn_Seat, -1, GV.ValueType.Int);
        GV.Add_Listener(Constants.GE_Turn_Seat, _turnSeats.Add);
        GameStores.AddSeatValues();
        Constants.avatars.Clear();
        // Names each sprite by its path without the folder, so "Avatar/Pic_4" gives "Pic_4" and a
        // test can tell which picture was asked for.
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path["Avatar/".Length..]);
    }

    public void Dispose()
    {
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.avatars.Clear();
        EngineRandom.Unseed();
        _stores.Dispose();
    }

    /// <summary>
    /// seatPIndex maps a seat to a participant index, with -1 for an empty seat: the first id sits
    /// at seat 0, the second at seat 2, and a third would have no seat. The turn starts at empty
    /// seat 3, so a result of 3 means nothing matched.
    /// </summary>
    private static MatchData Duel(params string?[] netIds) => new()
    {
        turnSeatIndex = 3,
        seatPIndex = [0, -1, 1, -1],
        mmData = new MatchMakingData { players = [.. netIds.Select(id => new PlayerData { netID = id, dName = "N" + id })] },
    };

    [Theory]
    [InlineData("a", 0)]
    [InlineData("b", 2)]
    [InlineData("nobody", 3)]
    [InlineData(null, 3)]
    public void The_seat_on_turn_is_published_even_when_nobody_matches(string? netID, int seat)
    {
        var m = Duel("a", "b");

        m.Set_PlayerTurn(netID);

        Assert.Equal(seat, m.turnSeatIndex);
        // Exactly one publication is expected, also for an unknown or null id, where the unchanged
        // seat 3 is sent again.
        Assert.Equal([seat], _turnSeats);
        Assert.Equal(seat, GV.Get_Value(Constants.GE_Turn_Seat));
    }

    [Fact]
    public void A_match_without_participants_publishes_no_turn()
    {
        var m = new MatchData { turnSeatIndex = 2, seatPIndex = [0, 1, 2, 3] };

        m.Set_PlayerTurn("a");

        Assert.Empty(_turnSeats);
        Assert.Equal(-1, GV.Get_Value(Constants.GE_Turn_Seat));
    }

    [Fact]
    public void Of_two_seats_with_one_id_the_later_seat_is_on_turn()
    {
        // Seats 0 and 2 both match here, and the result of 2 shows that the search does not stop
        // at the first hit.
        var m = Duel("a", "a");
        m.Set_PlayerTurn("a");
        Assert.Equal(2, m.turnSeatIndex);
    }

    [Fact]
    public void Seat_lookups_work_over_the_current_match()
    {
        var nm = new Network_Manager { curMatchData = Duel("a", "b", "b") };
        // The lookups read the list, so the returned record with seatIndex 2 has to be stored
        // back. The third participant shares the id "b" but is not published, so index 1 and seat
        // 2 show that the first match wins.
        nm.curMatchData.mmData.players![1] = Network_Manager.Set_PlayerGV(nm.curMatchData.mmData.players[1], 2);

        Assert.Equal(1, nm.Get_PlayerIndex("b"));
        Assert.Equal(2, nm.Get_PlayerSeat("b"));
        Assert.Equal("b", nm.Get_PlayerByName("Nb"));
        Assert.Equal("", nm.Get_PlayerByName("nobody"));
        // An unknown name gives an empty id, which in turn gives seat -1, so the two lookups can
        // be chained without a check between them.
        Assert.Equal(-1, nm.Get_PlayerSeat(nm.Get_PlayerByName("nobody")));
        // A manager that has no match yet answers with the same "not found" values.
        Assert.Equal(-1, new Network_Manager().Get_PlayerSeat("a"));
        Assert.Equal("", new Network_Manager().Get_PlayerByName("Na"));
    }

    [Fact]
    public void Publishing_a_participant_seats_it_and_fills_the_seat_values()
    {
        var p = new PlayerData { netID = "x", dName = "Asha", picID = "4", matchWon = 3, matchTotal = 9, bSkin = "Wood", dSkin = "Gold" };

        p = Network_Manager.Set_PlayerGV(p, 2);

        Assert.Equal((2, "P2", "4"), (p.seatIndex, p.prefix, p.picID));
        Assert.Equal("Pic_4", p.pic!.Name);
        Assert.Same(p.pic, GV.Get_Value("P2_Pic"));
        Assert.Equal("Asha", GV.Get_Value("P2_Name"));
        Assert.Equal(3, GV.Get_Value("P2_MWon"));
        Assert.Equal(9, GV.Get_Value("P2_MTtl"));
        Assert.Equal("Wood", GV.Get_Value("P2_BSkn"));
        Assert.Equal("Gold", GV.Get_Value("P2_DSkn"));
        Assert.Equal(Constants.Get_SCol("Wood"), GV.Get_Value("P2_SCol"));
        Assert.Equal(Constants.Get_SCol("Wood"), Assert.IsType<Gradient>(GV.Get_Value("P2_Grad")).Evaluate(0));
        // Another seat keeps its empty name, and the seat values are not written to the player's
        // preferences.
        Assert.Equal("", GV.Get_Value("P0_Name"));
        Assert.False(PlayerPrefs.HasKey("P2_Name"));
        // Setting a key that does not exist writes a log entry, so an empty log shows that the
        // seat's keys were all registered.
        Assert.Empty(_stores.Log.Entries);
    }

    [Fact]
    public void Empty_skins_keep_the_seats_skin_names_but_still_reset_colour_and_gradient()
    {
        Network_Manager.Set_PlayerGV(new PlayerData { picID = "1", bSkin = "Red", dSkin = "Gold" }, 1);

        // Empty and null skins both leave the stored names alone, while colour and gradient are
        // worked out from the skin passed in. The seat therefore ends with the name "Red" but the
        // colour of an empty skin.
        Network_Manager.Set_PlayerGV(new PlayerData { picID = "1", bSkin = "", dSkin = null }, 1);

        Assert.Equal("Red", GV.Get_Value("P1_BSkn"));
        Assert.Equal("Gold", GV.Get_Value("P1_DSkn"));
        Assert.Equal(Constants.Get_SCol(""), GV.Get_Value("P1_SCol"));
        Assert.Equal(Constants.Get_SCol(""), Assert.IsType<Gradient>(GV.Get_Value("P1_Grad")).Evaluate(0));
    }

    [Fact]
    public void Entering_a_match_clears_the_skins_a_seat_kept_from_the_last_one_for_a_participant_without_skins()
    {
        // An online opponent sat at seat 2 with the pink board; the next match puts a bot there.
        Network_Manager.Set_PlayerGV(new PlayerData { picID = "1", bSkin = "Pink", dSkin = "Gold" }, 2);
        var me = Network_Manager.Set_PlayerGV(new PlayerData { picID = "1", bSkin = "Red", dSkin = "Wood" }, 0);
        // Publishing the bot without skins leaves "Pink" and "Gold" at seat 2, which is the
        // leftover that Forget_StaleSkins has to empty. Seat 0 has skins of its own and must keep
        // them.
        var bot = Network_Manager.Set_PlayerGV(new PlayerData { picID = "2" }, 2);
        var match = new Network_Manager.MatchData { mmData = new Network_Manager.MatchMakingData { players = [me, bot] } };

        Game_Manager.Forget_StaleSkins(match);

        Assert.Equal(("", ""), (GV.Get_Value("P2_BSkn"), GV.Get_Value("P2_DSkn")));
        Assert.Equal(("Red", "Wood"), (GV.Get_Value("P0_BSkn"), GV.Get_Value("P0_DSkn")));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData(null)]
    public void A_participant_without_avatar_gets_one_of_the_six_and_keeps_it(string? picID)
    {
        var seen = new HashSet<string>();
        // Without a netID the choice follows the random generator. Forty fixed seeds make the run
        // repeatable and are enough to reach all six pictures.
        for (var seed = 0; seed < 40; seed++)
        {
            EngineRandom.Seed(seed);
            var p = Network_Manager.Set_PlayerGV(new PlayerData { picID = picID }, 0);
            Assert.InRange(int.Parse(p.picID!, System.Globalization.CultureInfo.InvariantCulture), 1, 6);
            Assert.Equal("Pic_" + p.picID, p.pic!.Name);

            // The returned record now carries a real picID, so publishing it again must not draw a
            // new one.
            var again = Network_Manager.Set_PlayerGV(p, 0);
            Assert.Equal(p.picID, again.picID);
            seen.Add(p.picID!);
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void A_player_without_a_chosen_avatar_gets_the_same_one_every_match_and_every_launch()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            var id = "account-" + i;
            EngineRandom.Seed(i);
            var first = Network_Manager.Set_PlayerGV(new PlayerData { netID = id, picID = "0" }, 1).picID!;
            // A different seed before the second lookup shows that the choice comes from the id
            // and not from the generator. The login profile and another seat must agree with it,
            // whether the missing picture is "0" or empty.
            EngineRandom.Seed(1000 + i);
            var login = Net_GameSparks.Extract_PlayerData(new Plug_PlayerIO_Auth.PlayerProfile { m_id = id, m_pictureId = "" }).picID;
            Assert.Equal(first, login);
            Assert.Equal(first, Network_Manager.Set_PlayerGV(new PlayerData { netID = id, picID = "" }, 3).picID);
            seen.Add(first);
        }
        Assert.Equal(6, seen.Count); // ids still spread over all six faces
    }

    [Fact]
    public void A_seat_outside_0_to_3_has_no_values_and_says_so()
    {
        Network_Manager.Set_PlayerGV(new PlayerData { picID = "2", dName = "Z" }, 4);

        Assert.Contains("P4_Name : Unable to SET value, GlobalKey does not exist.", _stores.Log.Messages);
        Assert.Null(GV.Get_Value("P4_Name"));
    }
}
