using System.Collections.ObjectModel;

namespace Ludo.Rules;

/// <summary>
/// The four dice bags both generators deal from. A generator hands out one row's numbers in
/// random order, then starts another row. Order within a row matters only to the server
/// calculator's removal rule.
/// </summary>
public static class DiceBags
{
    public const int RowCount = 4;

    private static readonly ReadOnlyCollection<int>[] s_rows =
    [
        Array.AsReadOnly(new[] { 1, 3, 6, 4, 6, 1, 5, 4, 6, 5, 1, 1, 2, 2, 3, 3, 2, 5 }),
        Array.AsReadOnly(new[] { 3, 1, 1, 5, 4, 3, 5, 1, 6, 4, 6, 6, 2, 2, 5, 6 }),
        Array.AsReadOnly(new[] { 4, 4, 1, 1, 6, 3, 3, 2, 1, 1, 6, 2, 2, 6, 5, 5, 4, 1, 2, 1 }),
        Array.AsReadOnly(new[] { 1, 2, 1, 3, 1, 6, 4, 3, 6, 4, 6, 1, 5, 5, 5, 5, 2 }),
    ];

    public static IReadOnlyList<IReadOnlyList<int>> Rows { get; } = Array.AsReadOnly<IReadOnlyList<int>>(s_rows);

    public static IReadOnlyList<int> Row(int index) => s_rows[index];
}
