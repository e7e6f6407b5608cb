using System.Globalization;
using Ludo.Rules;

namespace VornekServer;

/// <summary>List helpers of the server-side dice calculator.</summary>
public static class Extensions
{
    private const string SpliceLine = "Removing from : {0} {1} {2}";

    /// <summary>
    /// Removes <paramref name="count"/> items from <paramref name="start"/>; a negative start counts
    /// back from the end. Does nothing when the list holds fewer than <paramref name="count"/> items.
    /// A range that runs past the end is cut at the end.
    /// </summary>
    public static void Splice<T>(this List<T> list, int start, int count)
    {
        if (list.Count < count)
            return;
        LogSplice(start, list.Count, count);
        if (start < 0)
            start = Math.Max(list.Count + start, 0);
        LogSplice(list.Count, start, count);
        int removable = Math.Min(Math.Max(count, 0), Math.Max(list.Count - start, 0));
        if (removable > 0)
            list.RemoveRange(start, removable);
    }

    /// <summary>
    /// <paramref name="a_dstList"/> becomes a copy of <paramref name="a_srcList"/> without the items
    /// at the given indexes, taken in order against the shrinking copy; negative and too large
    /// indexes are skipped.
    /// </summary>
    public static void RemoveItemsFromListForGivenIndex<T>(this List<T> a_srcList, List<T> a_dstList, IReadOnlyList<int> a_indexList)
    {
        if (!ReferenceEquals(a_srcList, a_dstList))
        {
            a_dstList.Clear();
            a_dstList.AddRange(a_srcList);
        }
        foreach (int index in a_indexList)
        {
            if (index >= 0 && index < a_dstList.Count)
                a_dstList.RemoveAt(index);
        }
    }

    /// <summary>A new list of every item except the one at <paramref name="a_index"/>.</summary>
    public static List<T> RemoveOneItem1<T>(this List<T> a_list, int a_index)
    {
        var result = new List<T>(a_list.Count);
        for (int i = 0; i < a_list.Count; i++)
        {
            if (i != a_index)
                result.Add(a_list[i]);
        }
        return result;
    }

    private static void LogSplice(int a, int b, int c)
    {
        if (RulesLog.Enabled)
            RulesLog.Write(string.Format(CultureInfo.InvariantCulture, SpliceLine, a, b, c));
    }
}
