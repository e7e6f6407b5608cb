/*
 * Drives UI_Manager.Show_ChallengeChat with a seat and a line, and checks what the line becomes:
 * text or an emoji in that seat's bubble, or a control line starting with "FUNC_" that steers a
 * rematch. Results are read from the global values, the active state of the named elements, the
 * manager's request count and the log. The constructor must add the seat values, bubbles and
 * rematch elements before any line is sent. Frames have to run after a line before its elements
 * can be seen open.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.ui;

public sealed class UiManagerChatTests : IDisposable
{
    private readonly UiManagerFixture _f = new();
    private readonly Dictionary<string, Sprite> _emoji = new(StringComparer.Ordinal);

    public UiManagerChatTests()
    {
        GameStores.AddSeatValues();
        foreach (var p in Game_Manager.SeatPrefixes)
        {
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Chat, "", Util_GlobalValues.ValueType.String);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Emoj, null, Util_GlobalValues.ValueType.Sprite);
            _f.Element(p + Constants.UI_TT_ChalMsg);
        }
        foreach (var n in new[] { "ReM1", "ReM2", "ReM3" }) _f.Element(n);
        Constants.Emojis.Clear();
        // Sprites come from the dictionary by path, and an unknown path gives null. Loader and
        // emoji cache are static, so Dispose puts the loader back and empties the cache again.
        Constants.SpriteLoader = path => _emoji.GetValueOrDefault(path);
        foreach (var n in new[] { "3", "-2" })
            _emoji["Emoji/Emoj_" + n] = new Sprite(new Texture2D("Emoj_" + n, 4, 4), "Emoj_" + n);
    }

    public void Dispose()
    {
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.Emojis.Clear();
        _f.Dispose();
    }

    private UI_Manager M => _f.Manager;

    private static object? Value(string key) => Util_GlobalValues.Get_Value(key);

    private bool Shown(string name) => _f.Ui.Canvas.SceneObject.Find(name)!.ActiveSelf;

    // ---------------- chat lines ----------------

    [Theory]
    [InlineData("3", "", "Emoj_3")]
    [InlineData(" -2 ", "", "Emoj_-2")]
    [InlineData("3a", "3a", null)]
    [InlineData("Nice move", "Nice move", null)]
    [InlineData("iQuit", "I Quit", null)]
    [InlineData("iQuit now, sorry", "I Quit", null)]
    public void A_line_shows_in_the_speakers_bubble_as_text_or_as_the_emoji_its_number_names(string line, string text, string? emoji)
    {
        // An emoji is already set, so the rows that expect null prove that a text line clears it.
        Util_GlobalValues.Set_Value("P2" + Constants.GE_PL_Emoj, _emoji["Emoji/Emoj_3"]);

        M.Show_ChallengeChat(2, line);
        _f.Run();

        Assert.Equal(text, Value("P2_Chat"));
        Assert.Equal(emoji, (Value("P2_Emoj") as Sprite)?.Name);
        Assert.True(Shown("P2_Msg"));
        Assert.Equal("", Value("P1_Chat"));
    }

    [Fact]
    public void The_bubble_closes_five_seconds_after_the_last_line()
    {
        // The second line at 3 s moves the closing from 5 s to 8 s. At 6 s the bubble still shows;
        // with the 0.55 s close effect it is hidden by 8.55 s, just before the check at 8.6 s.
        M.Show_ChallengeChat(1, "hello");
        _f.Run(3);
        M.Show_ChallengeChat(1, "again");
        _f.Run(3);
        Assert.True(Shown("P1_Msg")); // the first line's closing does not cut the second one short

        _f.Run(2.6);
        Assert.False(Shown("P1_Msg"));
    }

    [Fact]
    public void A_line_from_no_known_seat_is_ignored()
    {
        M.Show_ChallengeChat(-1, "who am I");
        _f.Run();

        Assert.All(Game_Manager.SeatPrefixes, p =>
        {
            Assert.Equal("", Value(p + "_Chat"));
            Assert.False(Shown(p + "_Msg"));
        });
        Assert.Empty(_f.Stack);
    }

    // ---------------- control lines ----------------

    [Fact]
    public void Control_lines_are_never_shown()
    {
        M.Show_ChallengeChat(1, "FUNC_Whatever");
        _f.Run();

        Assert.Equal("", Value("P1_Chat"));
        Assert.False(Shown("P1_Msg"));
    }

    // Rematch requests by seat; the request count and the rematch elements open after each line.
    [Theory]
    [InlineData("1 1 1 1", 3, "ReM1 ReM2 ReM3")]
    [InlineData("1 1", 2, "ReM1 ReM2")]
    [InlineData("1 0", 0, "ReM1 ReM2")]
    [InlineData("0 1", 2, "ReM1 ReM2")]
    [InlineData("1 0 1", 1, "ReM1 ReM2")]
    public void Rematch_requests_are_counted_up_to_three_and_the_local_players_second_completes_the_handshake(string seats, int count, string opened)
    {
        // Seat 0 is the local player. In "1 0" the count goes 1, then 2, which completes the
        // handshake and resets it to 0; in "0 1" the second request is not local, so it stays at
        // 2. In "1 0 1" the last request starts again at 1, and a fourth request in "1 1 1 1"
        // leaves it at 3.
        foreach (var seat in seats.Split(' '))
        {
            M.Show_ChallengeChat(int.Parse(seat, System.Globalization.CultureInfo.InvariantCulture), "FUNC_ReMatch_Req");
            _f.Run();
        }

        Assert.Equal(count, M.remReq);
        Assert.Equal(opened.Split(' '), new[] { "ReM1", "ReM2", "ReM3" }.Where(Shown));
        Assert.Equal((int)Constants.GameState.Found, Value(Constants.GP_GameState));
    }

    [Fact]
    public void Completing_the_handshake_asks_for_the_rematch_and_tells_the_others_to_restart()
    {
        // The shorter "FUNC_ReMatch" counts as a request just like "FUNC_ReMatch_Req".
        M.Show_ChallengeChat(1, "FUNC_ReMatch");
        M.Show_ChallengeChat(0, "FUNC_ReMatch");
        _f.Run(2.5);

        // Without a running online facade both calls are logged and do nothing.
        Assert.Contains("Network_Manager.Challenge_ChatMsg has no live instance", _f.Log.Messages);
        Assert.Contains("Network_Manager.Challenge_Rematch has no live instance", _f.Log.Messages);
    }

    [Fact]
    public void The_restart_line_loads_the_match_scene_and_a_new_scene_forgets_the_requests()
    {
        var loaded = new List<int>();
        _f.Ui.Loop.Scenes.Register(Constants.Scene_InGame, "InGame", _ => { });
        _f.Ui.Loop.Scenes.SceneLoaded += s => loaded.Add(s.BuildIndex);
        // This request raises the count first, so the 0 at the end shows a reset and not the
        // starting value.
        M.Show_ChallengeChat(1, "FUNC_ReMatch");
        _f.Run(0.1);

        M.Show_ChallengeChat(1, "FUNC_Restart");
        _f.Run(0.1);

        Assert.Equal([Constants.Scene_InGame], loaded);
        Assert.Equal(0, M.remReq);
    }
}
