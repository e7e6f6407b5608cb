/*
 * Checks which object receives a tap when pointer input is tested against 2D box colliders in the
 * world. AddTarget builds an object with a collider and a handler that adds the object's name to a
 * shared list, and TapWorld turns a world point into a window pixel through the camera and taps
 * there. The tests then compare the list, whose order is the order of delivery. They cover the
 * box's edges, its scale and offset, overlaps, and the cases in which no tap may arrive.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class ColliderTapTests : IDisposable
{
    private readonly UiHost _ui = new(540, 960);
    private readonly Camera _camera;
    private readonly List<string> _taps = [];

    public ColliderTapTests()
    {
        // 540×960 with orthographic size 5: 96 pixels per world unit, world (0, 0) at the window centre.
        _camera = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
    }

    public void Dispose() => _ui.Dispose();

    private sealed class TapRecorder : Component, IPointerTapHandler
    {
        public Action? Tapped;
        public void OnTap() => Tapped?.Invoke();
    }

    /// <summary>
    /// The box keeps its default size of one unit, and the renderer has no sprite, so here it
    /// contributes only its sorting order.
    /// </summary>
    private BoxCollider2D AddTarget(string name, Vector2 world, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(world, 0);
        o.AddComponent<SpriteRenderer>().SortingOrder = sortingOrder;
        var box = o.AddComponent<BoxCollider2D>();
        o.AddComponent(new TapRecorder { Tapped = () => _taps.Add(name) });
        return box;
    }

    private void TapWorld(Vector2 world) => _ui.Host.Tap(Pixel(world));

    private Vector2 Pixel(Vector2 world)
    {
        var s = _camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_tap_inside_the_box_reaches_the_handlers_of_its_object()
    {
        AddTarget("pawn", new Vector2(1, 1));

        // The box is centred on (1, 1) and spans 0.5 to 1.5 on both axes, so 1.4 and 0.6 are
        // inside and 1.6 is not.
        TapWorld(new Vector2(1.4f, 0.6f));
        TapWorld(new Vector2(1.6f, 1f)); // outside the unit box

        Assert.Equal(["pawn"], _taps);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_reaches_the_pawn()
    {
        AddTarget("pawn", new Vector2(1, 1));

        _ui.Backend.PointerMove(Pixel(new Vector2(1, 1)));
        // Press and release both arrive before the single Step, so looking only at whether the
        // button is down during the frame would miss the click.
        _ui.Backend.QuickClick();
        _ui.Loop.Step();

        Assert.Equal(["pawn"], _taps);
    }

    [Fact]
    public void The_box_follows_its_object_scale_and_offset()
    {
        // A pawn drawn at scale 0.6 whose tap area is set back to 1.25 world units, centred 0.15 above its tile.
        var box = AddTarget("pawn", new Vector2(0, 0));
        box.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        // The size is in local units and is multiplied by the scale: 1.25 / 0.6 is about 2.08, and
        // times 0.6 gives 1.25 in the world. The offset scales the same way.
        box.Size = new Vector2(1.25f / 0.6f, 1.25f / 0.6f);
        box.Offset = new Vector2(0, 0.15f / 0.6f);

        // Half of 1.25 is 0.625, so a point 0.6 from the centre hits and one 0.65 above it misses.
        TapWorld(new Vector2(0.6f, 0.15f + 0.6f));
        TapWorld(new Vector2(0, 0.15f + 0.65f));

        Assert.Equal(["pawn"], _taps);
    }

    [Fact]
    public void Overlapping_boxes_give_the_tap_to_the_highest_sorting_order_then_the_latest_in_the_hierarchy()
    {
        AddTarget("high", Vector2.Zero, sortingOrder: 5);
        AddTarget("low-later", Vector2.Zero, sortingOrder: 1);
        TapWorld(Vector2.Zero);

        // Equal to "high" in sorting order, so only its later place in the hierarchy can win it
        // the second tap.
        AddTarget("high-later", Vector2.Zero, sortingOrder: 5);
        TapWorld(Vector2.Zero);

        Assert.Equal(["high", "high-later"], _taps);
    }

    [Fact]
    public void Pictures_on_children_decide_overlaps_the_one_on_top_under_the_pointer_else_the_nearest()
    {
        // Two pawns drawn by child pictures one unit wide, their tap areas two units wide and overlapping.
        var texture = new Texture2D("pawn", 100, 100);
        // The collider and handler sit on the parent and the picture on a child, so overlaps can
        // only be settled by looking at renderers below the collider's object.
        void Pawn(string name, float x, int order)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            o.AddComponent(new TapRecorder { Tapped = () => _taps.Add(name) });
            var body = new SceneObject("Body", o);
            var sr = body.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(texture);
            sr.SortingOrder = order;
        }
        Pawn("front", 0, 10);
        Pawn("back", 0.8f, 5);

        // The pictures span x from -0.5 to 0.5 and from 0.3 to 1.3, and the four points lie inside
        // both tap areas. At x = 0.45 both pictures are hit and order 10 beats 5.
        TapWorld(new Vector2(0.45f, 0));  // both pictures: the one drawn on top
        TapWorld(new Vector2(0.7f, 0));   // only the back one's picture shows there
        TapWorld(new Vector2(0.2f, 0.8f)); // above both, nearer the front one
        // The distance in x is 0.9 to the front pawn and 0.1 to the back one, so nearness wins
        // here despite the lower sorting order.
        TapWorld(new Vector2(0.9f, 0.8f)); // above both, nearer the back one

        Assert.Equal(["front", "back", "front", "back"], _taps);
    }

    [Fact]
    public void No_tap_when_released_elsewhere_when_the_box_is_disabled_or_when_ui_covers_it()
    {
        var box = AddTarget("pawn", Vector2.Zero);
        var b = _ui.Backend;

        b.PointerMove(Pixel(Vector2.Zero));
        b.PointerDown();
        _ui.Loop.Step();
        // Pressed on the pawn but released outside its box, which must not count as a tap.
        b.PointerMove(Pixel(new Vector2(2, 2)));
        b.PointerUp();
        _ui.Loop.Step();

        box.Enabled = false;
        TapWorld(Vector2.Zero);
        box.Enabled = true;

        var cover = _ui.AddImage("cover", Vector2.Zero, new Vector2(200, 200));
        TapWorld(Vector2.Zero);
        Assert.Empty(_taps);

        // With the image no longer catching rays the same tap arrives, which shows that the cover
        // was what stopped it.
        cover.RaycastTarget = false;
        TapWorld(Vector2.Zero);
        Assert.Equal(["pawn"], _taps);
    }
}
