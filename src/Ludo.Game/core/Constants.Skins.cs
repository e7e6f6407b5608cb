using Ludo.Engine;

namespace Ludo.Game;

public static partial class Constants
{
    // Colour of each known board skin (also the gradient's start) and the gradient's end, 0-255 per channel.
    private static readonly Dictionary<string, (Color Start, Color End)> SkinColours = new(StringComparer.Ordinal)
    {
        ["Red"] = (Rgb(237, 45, 45), Rgb(255, 255, 255)),
        ["Blue"] = (Rgb(40, 140, 222), Rgb(255, 255, 255)),
        ["Green"] = (Rgb(142, 202, 48), Rgb(255, 255, 255)),
        ["Yellow"] = (Rgb(232, 186, 4), Rgb(255, 255, 255)),
        ["Pink"] = (Rgb(255, 88, 170), Rgb(255, 255, 255)),
        ["Purple"] = (Rgb(175, 35, 195), Rgb(255, 255, 255)),
        ["Orange"] = (Rgb(222, 125, 29), Rgb(255, 255, 255)),
        ["Coral"] = (Rgb(73, 233, 169), Rgb(255, 255, 255)),
        ["Comb"] = (Rgb(23, 142, 38), Rgb(255, 255, 255)),
        ["Lava"] = (Rgb(38, 83, 71), Rgb(255, 255, 255)),
        ["Wood"] = (Rgb(106, 59, 42), Rgb(232, 171, 118)),
        ["Camo"] = (Rgb(90, 118, 125), Rgb(205, 225, 231)),
        ["Tiger"] = (Rgb(111, 40, 27), Rgb(251, 155, 42)),
        ["Cheese"] = (Rgb(243, 169, 16), Rgb(255, 235, 159)),
        ["Scale"] = (Rgb(57, 182, 182), Rgb(143, 255, 255)),
    };

    private static readonly (Color Start, Color End) UnknownSkin = (Rgb(0, 0, 0), Rgb(255, 255, 255));

    /// <summary>The colour of board skin <paramref name="bSkin"/> (exact name); black for any other name.</summary>
    public static Color Get_SCol(string? bSkin) => Colours(bSkin).Start;

    /// <summary>A new two-key gradient for board skin <paramref name="bSkin"/>: its colour at 0, the second colour at 1.</summary>
    public static Gradient Get_Grad(string? bSkin)
    {
        var (start, end) = Colours(bSkin);
        return Gradient.TwoColor(start, end);
    }

    private static (Color Start, Color End) Colours(string? bSkin) =>
        bSkin != null && SkinColours.TryGetValue(bSkin, out var c) ? c : UnknownSkin;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
