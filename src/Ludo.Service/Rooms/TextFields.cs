using Ludo.Net;

namespace Ludo.Service.Rooms;

internal static class TextFields
{
    /// <summary>All fields as text; false when any field is of another kind.</summary>
    public static bool TryRead(Message m, out string[] fields)
    {
        fields = new string[m.Count];
        for (var i = 0; i < m.Count; i++)
        {
            if (m[i] is not string s) return false;
            fields[i] = s;
        }
        return true;
    }
}
