using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Draws the move preview on the board, under the board object so it moves with it: a ring round the pawn
/// shown, a ring in the seat's colour on the tile it would land on, and a red ring on each pawn it would capture.
/// </summary>
internal sealed class MovePreviewView : Component
{
    public MovePreview Preview = null!;
    public SpriteRenderer Chosen = null!;
    public SpriteRenderer Landing = null!;
    public SpriteRenderer[] Victims = [];

    public static readonly Color CaptureRed = Color.FromBytes(235, 40, 40);

    public static MovePreviewView Build(SceneObject board, MovePreview preview)
    {
        var root = new SceneObject("MovePreview", board);
        var ring = SceneKit.Load("UI/Ring");
        var view = root.AddComponent<MovePreviewView>();
        view.Preview = preview;
        // Over every pawn (pawns draw from about 350 to 450, lower ones in front).
        view.Landing = Marker(root, "Landing", ring, 1.2f, 600, Color.White);
        view.Victims = Enumerable.Range(0, 4).Select(i => Marker(root, "Capture" + i, ring, 1.4f, 610, CaptureRed)).ToArray();
        view.Chosen = Marker(root, "Chosen", ring, 1.5f, 620, Color.FromBytes(255, 236, 140));
        return view;
    }

    protected override void LateUpdate()
    {
        var a = Board_Assistant.inst;
        var pawn = Preview.Pawn;
        var show = pawn >= 0 && a != null && Chosen.Sprite != null;
        var pulse = 1f + 0.08f * MathF.Sin(Time.UnscaledNow * 8f);
        Chosen.Enabled = show;
        Landing.Enabled = show && Preview.LandingTile >= 0;
        for (var i = 0; i < Victims.Length; i++) Victims[i].Enabled = show && i < Preview.Captured.Count;
        if (!show) return;

        Place(Chosen, a!.Get_Pawn(pawn)!.Transform.Position + new Vector3(0, 0.04f, 0), pulse);
        Landing.Color = (Util_GlobalValues.Get_Value($"P{pawn / 4}{Constants.GE_PL_SCol}") is Color c ? c : Color.White).WithAlpha(0.95f);
        Place(Landing, a.Get_TilePos(Preview.LandingTile), pulse);
        for (var i = 0; i < Preview.Captured.Count && i < Victims.Length; i++)
            Place(Victims[i], a.Get_Pawn(Preview.Captured[i])!.Transform.Position + new Vector3(0, 0.04f, 0), pulse);
    }

    // A holder that is moved and pulsed, with the picture fitted inside it (in board cells).
    private static SpriteRenderer Marker(SceneObject root, string name, Sprite? sprite, float size, int order, Color colour)
    {
        var holder = new SceneObject(name, root);
        return SceneKit.Child(holder, "Ring", sprite, size, order, default, colour);
    }

    private static void Place(SpriteRenderer sr, Vector3 world, float scale)
    {
        var holder = sr.SceneObject.Parent!.Transform;
        holder.Position = world;
        holder.LocalScale = new Vector3(scale, scale, 1);
    }
}
