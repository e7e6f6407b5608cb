using System.Runtime.InteropServices;

namespace Ludo.Rules;

/// <summary>
/// One player's dice bag for offline matches: deals the fed numbers in random order without
/// replacement and never deals a third six in a row.
/// </summary>
public sealed class FairDice
{
    /// <summary>Numbers still in the bag; created by the first feed.</summary>
    public List<int>? dNums;

    /// <summary>The last two numbers dealt, older first; created by the first deal.</summary>
    public int[]? dSeq;

    private readonly Random _random;

    public FairDice() : this(Random.Shared)
    {
    }

    public FairDice(Random random) => _random = random;

    public bool IsEmpty() => dNums is null || dNums.Count == 0;

    /// <summary>The bag becomes a copy of <paramref name="nums"/>.</summary>
    public void Feed(IReadOnlyList<int> nums)
    {
        if (dNums is null)
            dNums = new List<int>(nums.Count);
        else
            dNums.Clear();
        if (nums is ICollection<int> collection)
        {
            dNums.AddRange(collection);
            return;
        }
        for (int i = 0; i < nums.Count; i++)
            dNums.Add(nums[i]);
    }

    /// <summary>The next number, or −1 when the bag is empty.</summary>
    public int Get_Dice()
    {
        List<int>? bag = dNums;
        int count = bag?.Count ?? 0;
        if (count == 0)
            return -1;
        int index = _random.Next(count);
        // The last number fills the gap: the bag has no order, every draw is uniform over what is left.
        Span<int> numbers = CollectionsMarshal.AsSpan(bag);
        int result = numbers[index];
        numbers[index] = numbers[count - 1];
        CollectionsMarshal.SetCount(bag!, count - 1);

        int[] seq = dSeq ??= new int[2];
        // The six stays used up; only the face shown changes.
        if (Match.MatchEngine.IsThirdSix(seq[0], seq[1], result))
            result = _random.Next(1, 6);
        seq[0] = seq[1];
        seq[1] = result;
        return result;
    }

    /// <summary>Back to a new generator's state: no bag, no numbers dealt.</summary>
    internal void Reset()
    {
        dNums?.Clear();
        if (dSeq is not null)
            Array.Clear(dSeq);
    }
}
