/*
 * Drives the private table client through a real service and checks what it reports back. Each
 * test signs a new player in, calls PrivateTable.inst and then steps the game until the expected
 * event has arrived. The constructor turns the table's events into short strings in _events, which
 * Note and Saw share under a lock, and keeps the start message in _start. The table client and
 * LeaveGame are static, so they are reset around each test.
 */
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Rules.Bots;
using Ludo.Service.Tests.Support;
using Message = Ludo.Net.Message;

namespace Ludo.Game.Tests;

/// <summary>The game's private table client against the real service: create, computers, the start, a typed code, the block list.</summary>
[Collection(ServiceTests.Name)]
public sealed class PrivateTableClientTests : IDisposable
{
    private readonly ServiceFixture _fixture;
    private readonly GameSide _g;
    private readonly Plug_PlayerIO_Game _plug;
    /// <summary>
    /// Holds one entry per event, made of its name and its text or seat count, such as "changed 4".
    /// </summary>
    private readonly List<string> _events = [];
    private Message? _start;

    public PrivateTableClientTests(ServiceFixture fixture)
    {
        _fixture = fixture;
        _g = new GameSide(fixture.Service);
        _plug = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        Plug_PlayerIO_Game.LeaveGame = () => { };
        // The reset comes before inst is read, so the handlers below are attached to the instance
        // the test goes on to use.
        PrivateTable.ResetForTests();
        _plug.OnChallengeStartedMessage += m => _start = m;
        var t = PrivateTable.inst;
        t.Opened += s => Note("opened " + s.seats.Count);
        t.Changed += s => Note("changed " + s.seats.Count);
        t.Failed += text => Note("failed " + text);
        t.Refused += text => Note("refused " + text);
        t.Closed += text => Note("closed " + text);
        t.BlockedChanged += list => Note("blocked " + string.Join(",", list.Select(b => b.displayName)));
    }

    public void Dispose()
    {
        // The table is left while the game side still exists, and only then are the static client
        // and the connection torn down.
        PrivateTable.inst.Leave();
        PrivateTable.ResetForTests();
        Plug_PlayerIO_Game.LeaveGame = () => { };
        _g.Dispose();
    }

    private void Note(string e)
    {
        lock (_events) _events.Add(e);
    }

    /// <summary>
    /// Compares the whole entry and looks through the full history, so an event that came before
    /// the wait began also counts.
    /// </summary>
    private bool Saw(string e)
    {
        lock (_events) return _events.Contains(e);
    }

    private async Task SignInAsync()
    {
        var p = await _fixture.Service.NewPlayerAsync(displayName: "Host");
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // sign-in callback. A null result means the sign-in failed and stops the test here.
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        Assert.NotNull(await GameSide.Within(done));
    }

    [Fact]
    public async Task A_host_opens_a_free_table_seats_computers_and_the_start_builds_an_online_match()
    {
        await SignInAsync();
        var table = PrivateTable.inst;
        table.Create(new TableKind(Network_Manager.GameType.Solo, true, TableCurrencies.Free, 0));
        // The host takes the first seat, so a new table opens with a count of 1.
        _g.StepUntil(() => Saw("opened 1"));
        Assert.True(table.IsHost);
        Assert.Equal(TableCodes.Length, table.Code.Length);
        Assert.Contains(table.Code, table.ShareLine);

        foreach (var level in BotLevels.All) table.AddComputer(level);
        // One computer per level fills the three remaining seats. State is read only after the
        // fourth seat is reported, because the additions are answered by the service.
        _g.StepUntil(() => Saw("changed 4"));
        Assert.Equal(["Easy", "Normal", "Hard"], table.State!.seats.Skip(1).Select(s => s.level));
        // The table already has four seats taken, so a fifth participant is refused and the table
        // stays usable for the start.
        table.AddComputer(BotLevel.Easy);
        _g.StepUntil(() => Saw("refused This table is full."));

        table.Start();
        _g.StepUntil(() => _start != null);
        // the match of a free table plays through the service, not as a match on this device
        var net = _g.Handler.SceneObject.AddComponent<Net_GameSparks>();
        // Code and pot are set on the component from the start message, while the other fields are
        // passed to Extract_GameData as arguments.
        net.gameCode = _start!.GetString(StartFields.GameCode);
        net.gamePot = _start.GetString(StartFields.Pot);
        var md = net.Extract_GameData(_start.GetString(StartFields.ChallengeId), _start.GetString(StartFields.Board), _start.GetString(StartFields.LastTurn),
            _start.GetString(StartFields.Players), _start.GetString(StartFields.Winners), _start.GetString(StartFields.Losers), _start.GetString(StartFields.DiceState));
        // A free table arrives as a Coin match with a pot of 0 and four players, not as a Bot
        // match.
        Assert.Equal((Network_Manager.Playtform.Coin, 0, 4), (md!.Value.mmData.platform, md.Value.mmData.pot, md.Value.mmData.players!.Count));
    }

    /// <summary>
    /// The first two codes are turned down for their form. The third has small letters and a dash,
    /// yet gets the "no table" answer, so such typing is accepted as a code.
    /// </summary>
    [Theory]
    [InlineData("12345", PrivateTable.BadCodeText)]  // too short
    [InlineData("ABCD0O", PrivateTable.BadCodeText)] // look-alikes are not in codes
    [InlineData("zz-zzz2", "There is no table with this code.")]
    public async Task A_code_that_cannot_be_right_fails_with_its_reason(string typed, string text)
    {
        await SignInAsync();
        PrivateTable.inst.Join(typed);
        _g.StepUntil(() => Saw("failed " + text));
    }

    [Fact]
    public async Task A_block_from_the_game_is_listed_and_lifted()
    {
        var other = await _fixture.Service.NewPlayerAsync(displayName: "Rude");
        await SignInAsync();
        // Signing in does not by itself mean the lobby is connected, so the test waits for the
        // connection before it sends the block.
        _g.StepUntil(() => _g.Lobby.connection is { Connected: true });
        var table = PrivateTable.inst;
        table.Block(other.Client.ConnectUserId);
        _g.StepUntil(() => Saw("blocked Rude"));
        Assert.True(table.IsMuted(other.Client.ConnectUserId));
        table.Unblock(other.Client.ConnectUserId);
        // With nobody left on the list the joined names are empty, so the entry is "blocked " with
        // its trailing space. The exact comparison keeps the earlier "blocked Rude" from matching.
        _g.StepUntil(() => Saw("blocked "));
        Assert.False(table.IsMuted(other.Client.ConnectUserId));
    }
}
