using System.Globalization;
using System.Text;

namespace Ludo.Net;

/// <summary>
/// A room message: a type name and an ordered list of typed fields (text, unsigned 32-bit,
/// signed 64-bit, bool). Readers check the kind of each field they read.
/// </summary>
public sealed class Message
{
    private readonly List<object> _fields;

    public Message(string type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type = type;
        _fields = [];
    }

    private Message(string type, List<object> fields)
    {
        Type = type;
        _fields = fields;
    }

    public string Type { get; }

    public int Count => _fields.Count;

    /// <summary>The field's value: a string, uint, long or bool.</summary>
    public object this[int index] => _fields[index];

    /// <summary>A message of <paramref name="type"/> with these fields (string, uint, long or bool only).</summary>
    public static Message Create(string type, params object[] fields)
    {
        var m = new Message(type);
        foreach (var f in fields) m.AddValue(f);
        return m;
    }

    internal static Message FromDecoded(string type, List<object> fields) => new(type, fields);

    public Message Add(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(value);
        return this;
    }

    public Message Add(uint value)
    {
        _fields.Add(value);
        return this;
    }

    public Message Add(long value)
    {
        _fields.Add(value);
        return this;
    }

    public Message Add(bool value)
    {
        _fields.Add(value);
        return this;
    }

    /// <summary>Adds a boxed value of one of the four field kinds; anything else is refused.</summary>
    public Message AddValue(object value)
    {
        switch (value)
        {
            case string s: return Add(s);
            case uint u: return Add(u);
            case long l: return Add(l);
            case bool b: return Add(b);
            default:
                throw new ArgumentException(
                    $"A message field must be text, uint, long or bool, not {value?.GetType().Name ?? "null"}.", nameof(value));
        }
    }

    public FieldKind KindOf(int index) => _fields[index] switch
    {
        string => FieldKind.Text,
        uint => FieldKind.UInt32,
        long => FieldKind.Int64,
        _ => FieldKind.Bool,
    };

    public bool Is(int index, FieldKind kind) => index >= 0 && index < _fields.Count && KindOf(index) == kind;

    public string GetString(int index) => Get<string>(index);

    public uint GetUInt(int index) => Get<uint>(index);

    public long GetLong(int index) => Get<long>(index);

    public bool GetBoolean(int index) => Get<bool>(index);

    /// <summary>The text field at <paramref name="index"/>, or null when there is none or it is not text.</summary>
    public string? TryGetString(int index) => index >= 0 && index < _fields.Count ? _fields[index] as string : null;

    private T Get<T>(int index)
    {
        if (index < 0 || index >= _fields.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Message '{Type}' has {_fields.Count} fields; field {index} was asked for.");
        return _fields[index] is T v
            ? v
            : throw new InvalidCastException($"Field {index} of message '{Type}' is {KindOf(index)}, not {typeof(T).Name}.");
    }

    /// <summary>The text form used in log lines: the type, then the fields in order.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Type);
        sb.Append(" [");
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(_fields[i] switch
            {
                string s => "\"" + s + "\"",
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString(),
            });
        }
        return sb.Append(']').ToString();
    }
}
