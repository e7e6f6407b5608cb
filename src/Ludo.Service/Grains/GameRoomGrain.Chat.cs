using Ludo.Net;
using Ludo.Net.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Grains;

// Chat lines of the match or the challenge, capped in length and limited in rate per member.
public sealed partial class GameRoomGrain
{
    public Task Chat(long accountId, string matchId, string text) => MemberStepAsync(accountId, m => ChatAsync(m, matchId, text));

    private async Task ChatAsync(Member m, string matchId, string sent)
    {
        var current = _match?.Id ?? _challengeId;
        if (!IsTableChat(matchId) && (current == null || matchId != current))
        {
            Refuse(m, "There is no such match to chat in.");
            return;
        }
        // an operator's mute; the quit line still goes through, since it is also the sender's forfeit
        if (!sent.StartsWith(RoomMessages.QuitLine, StringComparison.Ordinal) &&
            ServiceProvider.GetService<Operator.ChatMutes>() is { } mutes && await mutes.MutedUntilAsync(m.Info.AccountId) is { } until)
        {
            Refuse(m, Operator.ChatMutes.MutedText(until));
            return;
        }
        var now = Now;
        var window = TimeSpan.FromSeconds(Rooms.ChatWindowSeconds).Ticks;
        while (m.ChatTimes.Count > 0 && m.ChatTimes.Peek() <= now - window) m.ChatTimes.Dequeue();
        if (m.ChatTimes.Count >= Rooms.ChatLinesPerWindow)
        {
            Refuse(m, "You are sending messages too fast.");
            return;
        }
        m.ChatTimes.Enqueue(now);
        // Capped, then stripped of control, direction and other invisible characters (a cut surrogate pair goes with them).
        var text = Lobby.PlainText.Strip(sent.Length > Rooms.ChatMaxLength ? sent[..Rooms.ChatMaxLength] : sent);
        if (text.Length == 0)
        {
            Refuse(m, "There is nothing to send.");
            return;
        }
        var line = Message.Create(RoomMessages.ChallengeChat, m.Info.DisplayName, text, m.Info.NetId);
        await DeliverChatAsync(m, text, line);
        // A quit line is also a forfeit: the sender has lost, the others play on or have won.
        if (text.StartsWith(RoomMessages.QuitLine, StringComparison.Ordinal) && _phase == Phase.Match && _match is { Ended: false } match &&
            match.IndexOf(m.Info.AccountId) is var i and >= 0)
            await ForfeitAsync(i, "left the match");
    }
}
