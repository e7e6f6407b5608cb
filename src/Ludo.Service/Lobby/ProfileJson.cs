/*
 * Writes a player's account, profile, balances and owned skins as one JSON text for the client.
 * Write streams the values into memory and decodes the bytes at the end, while Clamp fits the
 * service's balances into the wire's range and is also used for the balances in lobby replies.
 */
using System.Text;
using System.Text.Json;
using Ludo.Service.Data;

namespace Ludo.Service.Lobby;

/// <summary>The profile JSON of the login and lobby rooms: one object, these keys in this order.</summary>
public static class ProfileJson
{
    public static string Write(Account account, Profile p, long coin, long cash, IReadOnlyList<string> boards, IReadOnlyList<string> dice)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end and flush it before the stream is read;
        // otherwise the JSON could be cut short.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("m_id", account.NetId);
            w.WriteString("m_username", account.UserName);
            w.WriteString("m_nickname", p.DisplayName);
            w.WriteString("m_pictureId", p.PictureId);
            w.WriteNumber("m_cash", Clamp(cash));
            w.WriteNumber("m_coin", Clamp(coin));
            w.WriteString("m_boardSkin", p.BoardSkin);
            w.WriteString("m_diceSkin", p.DiceSkin);
            w.WriteStartArray("m_purchasedBoardSkins");
            foreach (var b in boards) w.WriteStringValue(b);
            w.WriteEndArray();
            w.WriteStartArray("m_purchasedDiceSkins");
            foreach (var d in dice) w.WriteStringValue(d);
            w.WriteEndArray();
            // Negative counts become 0 first, since a plain cast would turn -1 into 4294967295.
            w.WriteNumber("m_matchPlayed", (uint)Math.Max(0, p.MatchPlayed));
            w.WriteNumber("m_matchWon", (uint)Math.Max(0, p.MatchWon));
            w.WriteString("m_lastRoomId", p.LastRoomId);
            w.WriteNumber("m_iapState", (uint)Math.Max(0, account.IapState));
            // Written as a full long, as tick values exceed 32 bits.
            w.WriteNumber("m_spinTicks", p.SpinTicks);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Balances are long on the service and unsigned 32-bit on the wire.</summary>
    public static uint Clamp(long v) => v <= 0 ? 0u : v >= uint.MaxValue ? uint.MaxValue : (uint)v;
}
