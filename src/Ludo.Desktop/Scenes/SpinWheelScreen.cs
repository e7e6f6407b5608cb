using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The daily spin: the wheel with the service's prize slots under a pointer, the countdown to the next
/// free spin, the SPIN button and the prize won with its burst of light.
/// </summary>
internal static class SpinWheelScreen
{
    public const float WheelSize = 760;

    /// <summary>
    /// Shared by the slices and the bursts, so a prize's light has the colour of its slice. The
    /// index wraps, so slot 8 takes colour 0 again.
    /// </summary>
    private static readonly Color[] SliceColours =
    [
        Color.FromBytes(72, 142, 232), Color.FromBytes(255, 198, 62), Color.FromBytes(224, 84, 72), Color.FromBytes(62, 186, 108),
        Color.FromBytes(150, 96, 220), Color.FromBytes(40, 170, 160), Color.FromBytes(255, 140, 60), Color.FromBytes(230, 90, 160),
    ];

    public static SpinWheel Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_SpinWheel, "Daily spin", Gold);
        AccountKit.Note(root, "Detail", "One free spin a day. The prize is yours the moment the wheel stops.", new Vector2(0, 600), 900);

        var area = SceneKit.Rect(root, "Wheel", Centre, new Vector2(0, 110), new Vector2(WheelSize + 80, WheelSize + 80)).SceneObject;
        var shadow = SceneKit.Panel(area, "Shadow", Centre, new Vector2(0, -14), new Vector2(WheelSize + 40, WheelSize + 40), new Color(0, 0, 0, 0.35f), (WheelSize + 40) / 2);
        shadow.RaycastTarget = false;
        var spinner = SceneKit.Rect(area, "Spinner", Centre, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        Picture(area, "Rim", "UI/WheelRim", Vector2.Zero, new Vector2(WheelSize + 70, WheelSize + 70));
        Picture(area, "Hub", "UI/WheelHub", Vector2.Zero, new Vector2(170, 170));
        Picture(area, "Pointer", "UI/WheelPointer", new Vector2(0, WheelSize / 2 + 10), new Vector2(110, 138));
        var empty = AccountKit.Note(area, "NoSlots", "The prizes come from the game service:\nsign in to see them.", Vector2.Zero, 600, 36);

        // The prize line under the wheel.
        var prize = SceneKit.Rect(root, "Prize", Centre, new Vector2(0, -380), new Vector2(900, 140)).SceneObject;
        var icon = Picture(prize, "Icon", "UI/Gift", new Vector2(-300, 0), new Vector2(120, 120));
        var name = Text(prize, "Name", "", 56, new Vector2(70, 0), new Vector2(640, 110), TextAnchor.MiddleLeft, Gold);
        name.Wrap = false;

        Text(root, "TimerLabel", "NEXT FREE SPIN", 30, new Vector2(0, -490), new Vector2(620, 44), TextAnchor.MiddleCenter, Muted);
        var timerBox = SceneKit.Panel(root, "TimerBox", Centre, new Vector2(0, -565), new Vector2(620, 96), new Color(0, 0, 0, 0.4f), 48);
        timerBox.RaycastTarget = false;
        var timer = Text(timerBox.SceneObject, "Timer", "", 50, Vector2.Zero, new Vector2(580, 80), TextAnchor.MiddleCenter, Paper);
        timer.Wrap = false;

        var wheel = new SpinWheel
        {
            spinner = spinner.Transform,
            spinSpeedCureve = SpinCurve(),
            displayItemName = name,
            displayIcon = icon,
            spinTimer = timer,
        };
        // Clear of the house banner that the main menu keeps at the foot of the window.
        wheel.spinBtn = Button(root, "SpinButton", "SPIN", new Vector2(0, -715), new Vector2(620, 140), Gold, null, Ink, 74);
        root.AddComponent(wheel);
        root.AddComponent(new WheelSlots { Wheel = wheel, Spinner = spinner.SceneObject, Prize = prize, Empty = empty.SceneObject, PrizeIcon = icon, PrizeName = name });
        return wheel;
    }

    /// <summary>Fast at first, then a long slowing down to rest, with a last small creep.</summary>
    public static AnimationCurve SpinCurve() => new(
        new Keyframe(0f, 0f, 0f, 2.6f),
        new Keyframe(0.45f, 0.82f, 0.9f, 0.9f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The picture of a slot's prize by its kind.</summary>
    public static string Icon(SpinSlotBody slot) => slot.Kind switch
    {
        "Coin" => "UI/Coin",
        "Cash" or "Cash_Coin" => "UI/Cash",
        "Board" => "Board/Icon_" + slot.Value,
        "Dice" => "Dice/" + slot.Value + "/Dice_6",
        _ => "UI/Retry",
    };

    /// <summary>The short label of a slot on the wheel.</summary>
    public static string Label(SpinSlotBody slot) => slot.Kind switch
    {
        "Coin" or "Cash" => slot.Value,
        "Cash_Coin" => slot.Value.Replace('_', '+'),
        "None" => "Again",
        _ => slot.Value,
    };

    /// <summary>
    /// Builds the slices, icons and effects from the service's slots when they arrive (and on every
    /// enabling until then). Slot i is drawn i slices clockwise from the top, so the pointer is over it
    /// when the wheel has turned by i slices.
    /// </summary>
    internal sealed class WheelSlots : CatalogView
    {
        public SpinWheel Wheel = null!;
        public SceneObject Spinner = null!;
        public SceneObject Prize = null!;
        public SceneObject Empty = null!;
        public Image PrizeIcon = null!;
        public Text PrizeName = null!;
        /// <summary>
        /// The list the current wheel was drawn from, compared by reference: the same instance is
        /// not drawn twice, while a new instance is, even with equal contents.
        /// </summary>
        private IReadOnlyList<SpinSlotBody>? _built;

        // The prize's icon shows with its description, from the wheel's stop until it returns to the countdown.
        protected override void LateUpdate() => PrizeIcon.Enabled = PrizeIcon.Sprite != null && PrizeName.Value.Length > 0;

        protected override void Rebuild()
        {
            if (IsGone) return;
            var slots = ShopCatalog.SpinSlots;
            // Set before the early return, so the notice follows the slot count even when nothing
            // is redrawn.
            Empty.SetActive(slots.Count == 0);
            // An empty list leaves the wheel as it is, and past this line the count is above zero,
            // as the divisions by it need.
            if (ReferenceEquals(slots, _built) || slots.Count == 0) return;
            _built = slots;
            // The children are copied to a list first because destroying them can change the
            // collection.
            foreach (var child in Spinner.Children.ToList()) SceneObject.Destroy(child);
            var step = 360f / slots.Count;
            var items = new SpinWheel.SlotItem[slots.Count];
            // All slices are made before any label. Later siblings are drawn on top, so in a
            // single loop a slice could cover its neighbour's label.
            for (var i = 0; i < slots.Count; i++)
            {
                var slice = SceneKit.Panel(Spinner, "Slice" + i, Centre, Vector2.Zero, new Vector2(WheelSize, WheelSize), SliceColours[i % SliceColours.Length], 0);
                slice.Sprite = SceneKit.Load("UI/WheelDisc");
                slice.Type = ImageType.Filled;
                slice.FillMethod = FillMethod.Radial360;
                slice.FillOrigin = 2;
                slice.FillClockwise = true;
                // Each slice is the whole disc cut down to its share, such as 1/8 for eight slots.
                slice.FillAmount = 1f / slots.Count;
                slice.RaycastTarget = false;
                // The half step centres the slice on its direction instead of starting it there.
                // With eight slots the step is 45: slice 0 is turned to 22.5 and covers 22.5
                // degrees on either side of the top, and slice 2 is turned to -67.5.
                slice.Transform.LocalEulerAngles = new Vector3(0, 0, step / 2 - i * step);
            }
            for (var i = 0; i < slots.Count; i++)
            {
                // Sine for x and cosine for y make the angle start at the top and run clockwise.
                // With eight slots, slot 2 is at 90 degrees, direction (1, 0), about 271 units
                // right of the centre.
                var a = i * step * MathF.PI / 180f;
                var at = new Vector2(MathF.Sin(a), MathF.Cos(a));
                var holder = SceneKit.Rect(Spinner, "Slot" + i, Centre, at * (WheelSize * 0.33f), new Vector2(200, 240)).SceneObject;
                // Turns the label with its slot, so it stands upright when the wheel brings it
                // under the pointer.
                holder.Transform.LocalEulerAngles = new Vector3(0, 0, -i * step);
                var path = Icon(slots[i]);
                Picture(holder, "Icon", path, new Vector2(0, 40), new Vector2(110, 110));
                var label = Text(holder, "Label", Label(slots[i]), 40, new Vector2(0, -50), new Vector2(200, 60), TextAnchor.MiddleCenter, Paper);
                label.Wrap = false;
                // The burst belongs to the prize line, not the spinner, so it does not turn with
                // the wheel. It starts hidden, centred on the icon, and index 0 puts it behind the
                // icon and name.
                var fx = Picture(Prize, "Burst" + i, "UI/Sparkle", new Vector2(-300, 0), new Vector2(300, 300), SliceColours[i % SliceColours.Length] with { A = 0.9f });
                fx.SceneObject.AddComponent<Spinner>().DegreesPerSecond = 40;
                fx.SceneObject.SetActive(false);
                fx.SceneObject.SetSiblingIndex(0);
                items[i] = new SpinWheel.SlotItem { id = slots[i].Id, displayName = slots[i].Description, icon = SceneKit.Load(path), pfx = fx.SceneObject };
            }
            // Assigned once every entry is filled, so the wheel never holds an array with null
            // items.
            Wheel.items = items;
        }
    }
}
