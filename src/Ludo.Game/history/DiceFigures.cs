using System.Globalization;

namespace Ludo.Game;

/// <summary>
/// How often each face came up in a set of rolls, and a chi-square test of them against a fair die (each face a
/// sixth): the statistic, its p-value (five degrees of freedom) and a verdict in plain words.
/// </summary>
public sealed class DiceFigures
{
    /// <summary>Fewer rolls than this and the test says too little to judge by.</summary>
    public const int FewestRolls = 60;

    /// <summary>Below this p-value the dice are called uneven (one fair die in a hundred would be).</summary>
    public const double UnevenBelow = 0.01;

    private readonly int[] _faces = new int[6];

    /// <summary>Counts of faces 1 to 6 (index 0 is face 1).</summary>
    public IReadOnlyList<int> Faces => _faces;

    public int Total { get; private set; }

    public void Add(int face)
    {
        if (face is < 1 or > 6) return;
        _faces[face - 1]++;
        Total++;
    }

    /// <summary>Adds counts of faces 1 to 6.</summary>
    public void Add(IReadOnlyList<int> counts)
    {
        for (var f = 0; f < 6 && f < counts.Count; f++)
        {
            _faces[f] += counts[f];
            Total += counts[f];
        }
    }

    public static DiceFigures Of(IEnumerable<int> faces)
    {
        var d = new DiceFigures();
        foreach (var f in faces) d.Add(f);
        return d;
    }

    public double Expected => Total / 6.0;

    /// <summary>The share of rolls that showed <paramref name="face"/> (1 to 6), 0 before any.</summary>
    public double Share(int face) => Total == 0 ? 0 : _faces[face - 1] / (double)Total;

    public double ChiSquare
    {
        get
        {
            if (Total == 0) return 0;
            var e = Expected;
            var sum = 0.0;
            foreach (var n in _faces) sum += (n - e) * (n - e) / e;
            return sum;
        }
    }

    /// <summary>The chance that a fair die gives a statistic this large or larger.</summary>
    public double PValue => Total == 0 ? 1 : ChiSquareSurvival5(ChiSquare);

    public bool LooksFair => Total < FewestRolls || PValue >= UnevenBelow;

    /// <summary>"Over 1,204 rolls your dice look fair", or what stands out when they do not.</summary>
    public string Verdict
    {
        get
        {
            var n = Total.ToString("N0", CultureInfo.InvariantCulture);
            if (Total == 0) return "No rolls yet";
            if (Total < FewestRolls) return $"Over {n} rolls there are too few to tell";
            if (PValue >= UnevenBelow) return $"Over {n} rolls your dice look fair";
            var worst = 0;
            for (var f = 1; f < 6; f++)
                if (Math.Abs(_faces[f] - Expected) > Math.Abs(_faces[worst] - Expected)) worst = f;
            var more = _faces[worst] > Expected ? "more" : "less";
            return $"Over {n} rolls your dice look uneven: {worst + 1} came up {more} often than a sixth of the time";
        }
    }

    // For five degrees of freedom the upper tail has a closed form: erfc(√(x/2)) + √(2x/π)·e^(−x/2)·(1 + x/3).
    internal static double ChiSquareSurvival5(double x)
    {
        if (x <= 0) return 1;
        return Erfc(Math.Sqrt(x / 2)) + Math.Sqrt(2 * x / Math.PI) * Math.Exp(-x / 2) * (1 + x / 3);
    }

    // Complementary error function (Numerical Recipes' Chebyshev fit, relative error below 1.2e-7).
    private static double Erfc(double x)
    {
        var z = Math.Abs(x);
        var t = 1 / (1 + 0.5 * z);
        var r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806 +
            t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }
}
