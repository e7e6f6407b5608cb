using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

/// <summary>
/// The refusal texts of a game room are part of the wire: some are the connection's (a frame that makes no call
/// of the room), some the room's (they depend on its phase and match). Either way the sender alone is told.
/// </summary>
[Collection(RoomTests.Name)]
public sealed class GameRoomRefusalTests(RoomFixture fixture)
{
    // Fields: "$match" is the open match's id, "#7" a field that is not text.
    [Theory]
    [InlineData(RoomMessages.RollDice, "", "The turn is missing its details.")]
    [InlineData(RoomMessages.MovePawn, "$match", "The turn is missing its details.")]
    [InlineData(RoomMessages.MovePawn, "$match two", "The pawn could not be read.")]
    [InlineData("IG_XX", "$match", "This message is not known in a game room.")]
    [InlineData(RoomMessages.ChallengeAccepted, "", "There is no such challenge to accept.")]
    [InlineData(RoomMessages.Chat, "$match", "There is no such match to chat in.")]
    [InlineData(RoomMessages.RollDice, "#7", "Every field of a game room message is text.")]
    // the room's phase comes before the missing game code
    [InlineData(RoomMessages.ChallengeIssued, "", "A challenge cannot be issued now.")]
    [InlineData(RoomMessages.RollDice, "g0-1", "This turn is for another match.")]
    [InlineData(RoomMessages.MovePawn, "$match 2", "Roll the dice first.")]
    public async Task A_malformed_or_untimely_message_in_a_match_is_refused_with_its_text_and_the_turn_goes_on(string type, string fields, string refusal)
    {
        var t = await Table.MatchedAsync(fixture.Service, "QX1v1");
        await t.StartAsync();
        var values = fields.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f switch { "$match" => t.MatchId, "#7" => (object)7u, _ => f })
            .ToArray();

        t.OnTurn.Room.Send(Message.Create(type, values));

        Assert.Equal(refusal, (await t.OnTurn.ExpectAsync(RoomMessages.Error)).GetString(0));
        await t.PlayOneAsync();
    }
}
