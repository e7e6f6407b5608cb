/*
 * Feeds answers straight into the response methods of Net_GameSparks, without a connection, and
 * checks the two places they must reach: the static Network_Manager.playerData record and the
 * global values read through GV. The constructor gives both a known start of 100 coins, with 10
 * cash and a few owned skins in the record. Other tests turn a service profile into a player
 * record with Extract_PlayerData, including nulls, oversized numbers and a missing picture.
 * Because this state is static, Dispose puts it back for the next test.
 */
using Ludo.Engine;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests;

public sealed class NetResponseTests : IDisposable
{
    private readonly GameStores _stores = new();
    private readonly GameLoop _loop = new();
    private readonly Net_GameSparks _net;

    public NetResponseTests()
    {
        Net_GameSparks.inst = null;
        Constants.avatars.Clear();
        // Avatars are looked up through this delegate; a one-pixel sprite for whatever path is
        // asked keeps the tests independent of image resources.
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path);
        Game_Manager.Create_GlobalValues();
        _net = new SceneObject("Net").AddComponent<Net_GameSparks>();
        Network_Manager.playerData = new Network_Manager.PlayerData { cash = 10, coin = 100, boardSkins = ["B0", "B2"], diceSkins = ["D0"] };
        // Must equal playerData.coin, since the tests expect the record and the global value to
        // move together from 100.
        GV.Set_Value(Constants.GV_Coin, 100);
    }

    public void Dispose()
    {
        Net_GameSparks.inst = null;
        Network_Manager.playerData = default;
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.avatars.Clear();
        _loop.Dispose();
        _stores.Dispose();
    }

    [Fact]
    public void Customising_an_owned_skin_does_not_add_it_twice_and_a_new_one_is_added_once()
    {
        // Cash arrives as text and replaces the balance, so 10 becomes 7 and not 17. "B2" is
        // already owned, so the board list stays at two entries while the skin in use changes.
        _net.Response_Customize_IO(new Dictionary<string, object> { ["Skin"] = "B2", ["Cash"] = "7" });
        _net.Response_Customize_IO(new Dictionary<string, object> { ["Dice"] = "D3" });
        _net.Response_Customize_IO(new Dictionary<string, object> { ["Dice"] = "D3" });

        var p = Network_Manager.playerData;
        Assert.Equal(["B0", "B2"], p.boardSkins);
        Assert.Equal(["D0", "D3"], p.diceSkins);
        Assert.Equal(("B2", "D3", 7), (p.bSkin, p.dSkin, p.cash));
        Assert.Equal(7, GV.Get_Value(Constants.GV_Cash));
        // "P0" is the prefix of seat 0, so the new dice show there without a separate publishing
        // call.
        Assert.Equal("D3", GV.Get_Value("P0" + Constants.GE_PL_DSkn));
    }

    [Fact]
    public void Spin_cash_and_coin_both_add_and_the_spin_time_is_kept()
    {
        var ticks = new DateTime(2026, 1, 2, 3, 4, 5).Ticks;
        // Here the amounts are winnings and are added, unlike the cash in a customise answer: 10 +
        // 5 = 15 and 100 + 20 = 120.
        _net.Response_Reward_Spin_IO(new Dictionary<string, object> { ["Cash"] = 5, ["Coin"] = 20, ["SpinTime"] = ticks });
        var p = Network_Manager.playerData;
        Assert.Equal((15, 120, ticks), (p.cash, p.coin, p.spinTime.Ticks));
        Assert.Equal(120, GV.Get_Value(Constants.GV_Coin));
    }

    [Fact]
    public void A_skin_won_on_the_wheel_is_owned_and_shows_on_the_seat_at_once()
    {
        _net.Response_Reward_Spin_IO(new Dictionary<string, object> { ["Board"] = "B7" });
        // Winning the already owned "D0" leaves the list at one entry but still puts the skin on
        // the seat.
        _net.Response_Reward_Spin_IO(new Dictionary<string, object> { ["Dice"] = "D0" });
        var p = Network_Manager.playerData;
        Assert.Equal(["B0", "B2", "B7"], p.boardSkins);
        Assert.Equal(["D0"], p.diceSkins);
        Assert.Equal(("B7", "D0"), (GV.Get_Value("P0" + Constants.GE_PL_BSkn), GV.Get_Value("P0" + Constants.GE_PL_DSkn)));
    }

    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 100)]
    public void A_coin_reward_adds_exactly_fifty_whatever_the_answer_holds(bool answered, int coins)
    {
        // The amount in the answer is ignored: "9999" still gives 100 + 50 = 150, and a null
        // answer gives nothing.
        _net.Response_Reward_Coin_IO(answered ? new Dictionary<string, object> { ["Coin"] = "9999" } : null);
        Assert.Equal(coins, GV.Get_Value(Constants.GV_Coin));
        Assert.Equal(coins, Network_Manager.playerData.coin);
    }

    [Fact]
    public void Absent_or_unusable_answers_change_nothing()
    {
        var before = Network_Manager.playerData;
        _net.Response_Customize_IO(null);
        // A purchase answer with a false result counts as unusable, just like the null answers
        // around it.
        _net.Response_IAP_Purchase_IO(new Dictionary<string, object> { ["result"] = false });
        _net.Response_Reward_Spin_IO(null);
        _net.Response_RefreshPlayerProfile(null);
        Assert.Equal((before.cash, before.coin, before.bSkin), (Network_Manager.playerData.cash, Network_Manager.playerData.coin, Network_Manager.playerData.bSkin));
        Assert.Equal(100, GV.Get_Value(Constants.GV_Coin));
    }

    [Fact]
    public void A_profile_with_nulls_and_numbers_past_the_int_range_gives_a_usable_record()
    {
        // The numbers sit above int.MaxValue (2147483647), the coin value by exactly one, so a
        // plain cast would wrap them to negative amounts. They must be held at the maximum
        // instead.
        const string json = """
            {"m_id":null,"m_username":"u","m_nickname":null,"m_pictureId":"2","m_cash":4294967295,"m_coin":2147483648,
             "m_boardSkin":null,"m_diceSkin":"D0","m_purchasedBoardSkins":null,"m_purchasedDiceSkins":["D0",null],
             "m_matchPlayed":4294967295,"m_matchWon":1,"m_lastRoomId":null,"m_iapState":3000000000,"m_spinTicks":0}
            """;
        var profile = Plug_PlayerIO_Auth.PlayerProfile.FromJson(json);
        Assert.NotNull(profile);

        var p = Net_GameSparks.Extract_PlayerData(profile);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), (p.cash, p.coin, p.matchTotal, p.iapSt));
        Assert.Equal(("", "", "", ""), (p.netID, p.dName, p.bSkin, p.m_lastRoomId));
        // A null list becomes an empty one, and a null entry inside a list is dropped, so later
        // lookups need no null checks.
        Assert.Empty(p.boardSkins!);
        Assert.Equal(["D0"], p.diceSkins);

        // The same profile goes through both the login and the refresh path, and the frame after
        // them lets queued work finish before the values are read.
        _net.On_Response_ScriptData(profile);
        _net.Response_RefreshPlayerProfile(Ludo.Net.Message.Create("UserProfileData", json));
        _loop.Step(0.02);
        Assert.Equal(int.MaxValue, GV.Get_Value(Constants.GV_Cash));
        Assert.Equal(int.MaxValue, Network_Manager.playerData.coin);
    }

    [Fact]
    public void A_login_profile_with_no_picture_gets_an_avatar_one_to_six()
    {
        // Negative ticks cannot form a DateTime, so the spin time falls back to the present
        // moment; the check allows a minute for the run itself.
        var p = Net_GameSparks.Extract_PlayerData(new Plug_PlayerIO_Auth.PlayerProfile { m_id = "u1", m_pictureId = "", m_spinTicks = -5 });
        Assert.InRange(int.Parse(p.picID!, System.Globalization.CultureInfo.InvariantCulture), 1, 6);
        Assert.True(Math.Abs((p.spinTime - DateTime.Now).TotalMinutes) < 1);
    }
}
