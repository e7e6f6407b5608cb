using System.Buffers;
using MessagePack;

namespace Ludo.Net;

/// <summary>
/// One message per WebSocket frame, as a MessagePack array: the type name, then each field.
/// Field kinds are told apart by their MessagePack format code: any string format is text,
/// true/false is bool, uint32 (0xce) is an unsigned 32-bit field and int64 (0xd3) a signed 64-bit one.
/// Writers always use those two fixed-width integer formats, so the kind survives the trip.
/// </summary>
public static class WireFormat
{
    /// <summary>Largest frame either side accepts.</summary>
    public const int MaxFrameBytes = 64 * 1024;

    public const int MaxFields = 64;

    public const int MaxTypeLength = 64;

    private const byte UInt32Code = 0xce;
    private const byte Int64Code = 0xd3;

    public static byte[] Encode(Message message)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        Encode(message, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Encode(Message message, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(message);
        var w = new MessagePackWriter(output);
        w.WriteArrayHeader(message.Count + 1);
        w.Write(message.Type);
        for (var i = 0; i < message.Count; i++)
        {
            switch (message[i])
            {
                case string s: w.Write(s); break;
                case uint u: w.WriteUInt32(u); break;
                case long l: w.WriteInt64(l); break;
                case bool b: w.Write(b); break;
            }
        }
        w.Flush();
    }

    /// <summary>Reads one frame; a frame that is not exactly one well-formed message gives false and a reason.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> frame, out Message? message, out string error)
    {
        message = null;
        if (frame.Length == 0) { error = "empty frame"; return false; }
        if (frame.Length > MaxFrameBytes) { error = "frame too large"; return false; }
        try
        {
            var r = new MessagePackReader(frame);
            if (r.NextMessagePackType != MessagePackType.Array) { error = "not an array"; return false; }
            var count = r.ReadArrayHeader();
            if (count < 1) { error = "no type name"; return false; }
            if (count - 1 > MaxFields) { error = "too many fields"; return false; }
            if (r.NextMessagePackType != MessagePackType.String) { error = "type name is not text"; return false; }
            var type = r.ReadString();
            if (string.IsNullOrEmpty(type) || type.Length > MaxTypeLength) { error = "bad type name"; return false; }
            var fields = new List<object>(count - 1);
            for (var i = 1; i < count; i++)
            {
                switch (r.NextMessagePackType)
                {
                    case MessagePackType.String:
                        fields.Add(r.ReadString() ?? "");
                        break;
                    case MessagePackType.Boolean:
                        fields.Add(r.ReadBoolean());
                        break;
                    case MessagePackType.Integer when r.NextCode == UInt32Code:
                        fields.Add(r.ReadUInt32());
                        break;
                    case MessagePackType.Integer when r.NextCode == Int64Code:
                        fields.Add(r.ReadInt64());
                        break;
                    default:
                        error = $"field {i - 1} has an unsupported format";
                        return false;
                }
            }
            if (!r.End) { error = "trailing bytes"; return false; }
            message = Message.FromDecoded(type, fields);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is MessagePackSerializationException or EndOfStreamException or OverflowException or InvalidOperationException)
        {
            error = "malformed frame";
            return false;
        }
    }
}
