using Ludo.Service.Economy;

namespace Ludo.Service.Tests;

public sealed class CatalogTests
{
    // Everything the shop sells must have the pictures the game draws it with.
    [Fact]
    public void Every_item_for_sale_has_its_pictures_in_the_game()
    {
        var resources = FindResources();
        var missing = new List<string>();
        foreach (var item in new Catalog().Items)
        {
            string[] paths = item.Kind switch
            {
                Catalog.DiceSkin => [.. Enumerable.Range(0, 7).Select(i => $"Dice/{item.Name}/Dice_{i}.png")],
                Catalog.BoardSkin => [$"Board/{item.Name}/Pawn.png", $"Board/Icon_{item.Name}.png"],
                Catalog.Avatar => [$"Avatar/Pic_{item.Name}.png"],
                _ => [],
            };
            missing.AddRange(paths.Where(p => !File.Exists(Path.Combine(resources, p))));
        }
        Assert.Empty(missing);
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources not found above " + AppContext.BaseDirectory);
    }
}
