using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules.Bots;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The computer table's choice of opponent: Easy, Normal or Hard chips where the money tables show their pots. The
/// choice is the player's preference (<see cref="BotChoice"/>); the chips show it each time the row shows.
/// </summary>
internal sealed class BotLevelRow : Component
{
    public Toggle[] Chips = [];

    private static readonly (BotLevel Level, string Detail)[] Levels =
    [
        (BotLevel.Easy, "for a start"),
        (BotLevel.Normal, "a fair game"),
        (BotLevel.Hard, "plays to win"),
    ];

    public static SceneObject Build(SceneObject root, float y)
    {
        var row = SceneKit.Rect(root, "BotLevelRow", Centre, new Vector2(0, y), new Vector2(1000, 150)).SceneObject;
        var group = new SceneObject("LevelGroup", row).AddComponent<ToggleGroup>();
        var chips = new Toggle[Levels.Length];
        for (var i = 0; i < Levels.Length; i++)
        {
            var (level, detail) = Levels[i];
            var chip = Chip(row, "Level" + level.Name(), level.Name(), detail, new Vector2((i - 1) * 340, 0), new Vector2(300, 140), Purple, group);
            chip.OnValueChanged.AddListener(on => { if (on) BotChoice.Level = level; });
            chips[i] = chip;
        }
        row.AddComponent(new BotLevelRow { Chips = chips });
        return row;
    }

    protected override void OnEnable()
    {
        var chosen = BotChoice.Level;
        for (var i = 0; i < Chips.Length; i++) Chips[i].SetIsOnWithoutNotify(Levels[i].Level == chosen);
    }
}
