using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The online turn countdown of each seat: a ring round the seat's avatar that empties from green to red,
/// with the seconds left in a badge at its foot. Hidden until the turn timers show one.
/// </summary>
internal static class TurnTimerRing
{
    public static void Build(SceneObject canvas)
    {
        var manager = new SceneObject("Timer_Manager", canvas).AddComponent<Timer_Manager>();
        var ringSprite = SceneKit.Load("UI/Ring");
        for (var seat = 0; seat < 4; seat++)
        {
            var avatarRing = canvas.Find($"P{seat}_Panel")?.FindDeep("AvatarRing");
            if (avatarRing == null) continue;
            var root = SceneKit.Rect(avatarRing, "TurnTimer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 176));
            var group = root.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Alpha = 0f;
            var fill = root.AddComponent<Image>();
            fill.Sprite = ringSprite;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = 2;
            fill.RaycastTarget = false;
            var badge = SceneKit.Panel(root.SceneObject, "Badge", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(76, 46), Color.FromBytes(20, 26, 40), 23);
            badge.RaycastTarget = false;
            var text = SceneKit.Label(badge.SceneObject, "Seconds", "08", 34, TextAnchor.MiddleCenter, Color.White);
            text.RaycastTarget = false;
            var timer = root.AddComponent<Ludo.Game.Timer>();
            timer.canvasGroup = group;
            timer.timerFill = fill;
            timer.timerTxt = text;
            manager.timers[seat] = timer;
        }
    }
}
