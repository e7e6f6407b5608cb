using Ludo.Rules;

namespace VornekServer;

/// <summary>
/// Stand-alone dice generator over the dice bag table. The caller keeps the whole state (one per
/// player if it likes) and passes it in on every call.
/// </summary>
public static class DiceCalculator
{
    // Built once on first use; bags are copies, this list never changes.
    internal static readonly List<List<int>> s_DNumList = BuildTable();

    /// <summary>
    /// Deals the next number and updates the state: <paramref name="a_dNums"/> counts each face dealt
    /// from the current bag (index face − 1), <paramref name="a_dLId"/> is the current row,
    /// <paramref name="a_dSeq"/> the last four numbers dealt, oldest first. Without
    /// <paramref name="random"/> a clock-seeded generator is made for the call. A state of the wrong
    /// shape (missing arrays, not six counts or not four numbers) deals nothing: −1, the state untouched.
    /// </summary>
    public static int GetNextDice(int[]? a_dNums, ref int a_dLId, int[]? a_dSeq, Random? random = null)
    {
        if (a_dNums is not { Length: 6 } || a_dSeq is not { Length: 4 })
            return -1;

        random ??= new Random(unchecked((int)DateTime.UtcNow.Ticks));

        List<int> bag = (uint)a_dLId < (uint)s_DNumList.Count ? RemainingBag(a_dNums, a_dLId) : [];
        if (bag.Count == 0)
        {
            // Never the row just used up; an unknown row is treated as used up.
            int row = random.Next(0, s_DNumList.Count - 1);
            a_dLId = row == a_dLId ? row + 1 : row;
            Array.Clear(a_dNums);
            bag = new List<int>(s_DNumList[a_dLId]);
        }

        int result = bag[random.Next(bag.Count)];
        a_dNums[result - 1]++;
        if (Ludo.Rules.Match.MatchEngine.IsThirdSix(a_dSeq[2], a_dSeq[3], result))
            result = random.Next(1, 6);

        a_dSeq[0] = a_dSeq[1];
        a_dSeq[1] = a_dSeq[2];
        a_dSeq[2] = a_dSeq[3];
        a_dSeq[3] = result;
        return result;
    }

    // The row minus the faces already dealt, each time taking out the face's last occurrence.
    private static List<int> RemainingBag(int[] a_dNums, int row)
    {
        var bag = new List<int>(s_DNumList[row]);
        for (int face = 1; face <= 6; face++)
        {
            // An empty bag has nothing left to take: a count beyond the bag ends there.
            for (int k = 0; k < a_dNums[face - 1] && bag.Count > 0; k++)
                bag.Splice(bag.LastIndexOf(face), 1);
        }
        return bag;
    }

    private static List<List<int>> BuildTable()
    {
        var table = new List<List<int>>(DiceBags.RowCount);
        foreach (IReadOnlyList<int> row in DiceBags.Rows)
            table.Add([.. row]);
        return table;
    }
}
