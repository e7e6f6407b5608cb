namespace Ludo.Net;

/// <summary>The four kinds of value a message field can carry.</summary>
public enum FieldKind : byte
{
    Text = 0,
    UInt32 = 1,
    Int64 = 2,
    Bool = 3,
}
