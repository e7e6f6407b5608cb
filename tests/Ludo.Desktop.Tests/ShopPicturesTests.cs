/*
 * Builds the picture paths each catalogue item needs from its kind and name, and fails if one is
 * missing under the game's resource folder.
 */
using Ludo.Engine;
using Ludo.Service.Economy;

namespace Ludo.Desktop.Tests;

public sealed class ShopPicturesTests
{
    // Everything the service's shop sells must have the pictures the game draws it with.
    [Fact]
    public void Every_item_for_sale_has_its_pictures_in_the_game()
    {
        var resources = ResourceStore.FindDefaultRoot()!;
        var missing = new List<string>();
        foreach (var item in new Catalog().Items)
        {
            // A dice skin needs seven files, Dice_0.png to Dice_6.png; a kind not listed adds no
            // paths.
            string[] paths = item.Kind switch
            {
                Catalog.DiceSkin => [.. Enumerable.Range(0, 7).Select(i => $"Dice/{item.Name}/Dice_{i}.png")],
                Catalog.BoardSkin => [$"Board/{item.Name}/Pawn.png", $"Board/Icon_{item.Name}.png"],
                Catalog.Avatar => [$"Avatar/Pic_{item.Name}.png"],
                _ => [],
            };
            // Gathered across the items before asserting, so one gap does not hide the next.
            missing.AddRange(paths.Where(p => !File.Exists(Path.Combine(resources, p))));
        }
        Assert.Empty(missing);
    }
}
