using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Tests.board;

/// <summary>A match scene's board on a headless loop, with the global values created and no match source.</summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture(Network_Manager.GameType type = Network_Manager.GameType.Solo, bool quick = false, string design = "B0")
    {
        Stores = new GameStores();
        Loop = new GameLoop();
        TweenSystem.For(Loop);
        Game_Manager.Create_GlobalValues();
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)type);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, quick);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, design);
        Parts = MatchSceneFactory.Build();
        Loop.Step(1 / 60.0);
    }

    public GameStores Stores { get; }
    public GameLoop Loop { get; }
    public MatchSceneParts Parts { get; }
    public Board_Manager Board => Parts.Manager;
    public Board_Assistant Assist => Parts.Assistant;

    public Vector3 TilePos(int tile) => Assist.Get_TilePos(tile);

    public Vector3 PawnPos(int pawn) => Parts.Pawns[pawn].Transform.Position;

    /// <summary>Adopts a board given as (pawn, progress) pairs; every other pawn in its yard.</summary>
    public int[] Sync(params (int Pawn, int Progress)[] pawns)
    {
        var b = Enumerable.Repeat(-1, 16).ToArray();
        foreach (var (p, prog) in pawns) b[p] = prog;
        Board.Board_Sync(b);
        return b;
    }

    public void Run(double seconds, double dt = 1 / 60.0) => Loop.Advance(seconds, dt);

    public void Dispose()
    {
        Loop.Dispose();
        Stores.Dispose();
    }
}
