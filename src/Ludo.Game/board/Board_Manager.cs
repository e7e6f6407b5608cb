using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The rule engine of a match: holds the 16 progress numbers, asks the rules what a move does,
/// writes the numbers at once and starts the pawn walks as routines.
/// </summary>
public sealed class Board_Manager : Component
{
    public static Board_Manager? inst;

    public Board_Assistant? assist;
    public int gameType;

    /// <summary>Progress number per pawn id. Shared with the match record that supplied it.</summary>
    public int[] board = NewBoard();

    /// <summary>Set once a seat has brought all four pawns home; never cleared while the engine lives.</summary>
    public bool GameWon;

    // Scratch for pawn lists, so that the move path allocates nothing for groups.
    private readonly int[] _group = new int[BoardLayout.PawnCount];
    private readonly List<int> _tilePawns = new(BoardLayout.PawnCount);
    private readonly List<int> _noted = new(BoardLayout.PawnCount);

    private static int[] NewBoard()
    {
        var b = new int[BoardLayout.PawnCount];
        Array.Fill(b, BoardLayout.YardProgress);
        return b;
    }

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: false)) return;
    }

    protected override void Start()
    {
        assist ??= Board_Assistant.inst;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    // ---------------- queries ----------------

    public bool Pawn_CanOpen(int pwn, int dNum) => MoveRules.CanOpen(board, pwn, dNum);

    public bool Pawn_CanMove(int pwn, int dNum) => MoveRules.CanMove(board, pwn, dNum);

    public bool Validate_Move(int pwn, int dNum) => InRange(pwn) && MoveRules.Validate(board, pwn, dNum);

    public static int Tile_AtDistance(int dist, int teamID) => BoardLayout.TileAtDistance(dist, teamID);

    public int Pawn_Tile(int pwn) => BoardLayout.PawnTile(board, pwn);

    public int Pawn_Team(int pwn) => BoardLayout.SeatOf(pwn);

    public bool Pawn_FriendWith(int pwn1, int pwn2) => MoveRules.AreFriends(pwn1, pwn2, gameType);

    public bool Pawn_OnSameTile(int pwn1, int pwn2) => MoveRules.OnSameTile(board, pwn1, pwn2);

    public bool Pawn_OnSafe(int pwn) => MoveRules.OnSafe(board, pwn);

    public static bool Tile_IsSafe(int tileID) => BoardLayout.IsSafeTile(tileID);

    /// <summary>One of the yard tiles that stand for a whole yard.</summary>
    public static bool Tile_IsStart(int tileID) => BoardLayout.IsYardTile(tileID);

    public int Pawn_Group(int pwn) => MoveRules.GroupSize(board, pwn, gameType);

    public bool Pawn_OnFinish(int pwn) => MoveRules.OnFinish(board, pwn);

    public bool Check_PlayerWon(int pwn) => MoveRules.PlayerWon(board, pwn);

    /// <summary>Pawn ids standing on a tile, ascending; empty for a negative tile.</summary>
    public List<int> Tile_Group(int tileID) => Tile_Group(tileID, new List<int>(4));

    private List<int> Tile_Group(int tileID, List<int> into)
    {
        into.Clear();
        var n = MoveRules.TileGroup(board, tileID, _group);
        for (var i = 0; i < n; i++) into.Add(_group[i]);
        return into;
    }

    // ---------------- commands ----------------

    /// <summary>Shows the turn and the dice, then plays the pawn. True when the same seat moves again.</summary>
    public bool Play_Turn(int pIndex, int dice, int pwn)
    {
        gameType = ReadGameType();
        if (pIndex >= 0) (assist ?? Board_Assistant.inst)?.Set_Player_Turn(pIndex);
        DiceRoller.inst?.Show_Number(pIndex, dice);
        if (dice <= 0 || pwn < 0) return false;
        return Play_Pawn(pwn, dice);
    }

    /// <summary>A move was played: what the rules decided it does (for the match's banners and effects).</summary>
    public event Action<MovePlan>? PawnPlayed;

    public bool Play_Pawn(int pwn, int dNum)
    {
        if (!InRange(pwn)) return false;
        if (!MoveRules.Plan(board, gameType, pwn, dNum, out var plan)) return false;

        Pawn_Move(pwn, plan.Steps);
        foreach (var sent in plan.SentHome) Pawn_Kill(sent.Pawn);

        // The moments a player listens for: a pawn out of the yard, a capture, a pawn home.
        if (plan.Opened) Sound_Manager.PlayAudio(Sound_Manager.SoundName.Pawn_Open);
        if (plan.CapturedCount > 0) Sound_Manager.PlayAudio(Sound_Manager.SoundName.Pawn_Cut);
        if (plan.ToProgress == BoardLayout.FinishProgress) Sound_Manager.PlayAudio(Sound_Manager.SoundName.Pawn_Win);

        if (plan.GameWon) GameWon = true;
        if (plan.LogLine != null) Util_Debug.Log(plan.LogLine);
        PawnPlayed?.Invoke(plan);
        return plan.MovesAgain;
    }

    /// <summary>
    /// The left-behind rule on its own, after <paramref name="pwn"/> has left <paramref name="oldTile"/>: friends
    /// left on an unsafe tile go to the yard, in ascending id, when the others there are at least as many.
    /// (A move through <see cref="Play_Pawn"/> applies it as part of its plan.)
    /// </summary>
    public void CheckSolve_UnGroup(int pwn, int oldTile)
    {
        if (!InRange(pwn)) return;
        gameType = ReadGameType();
        for (var m = MoveRules.LeftBehindMask(board, gameType, pwn, oldTile); m != 0; m &= m - 1)
            Pawn_Kill(BitOperations.TrailingZeroCount(m));
    }

    /// <summary>
    /// The capture rule on its own, for a pawn standing on its new tile; returns how many were captured.
    /// (A move through <see cref="Play_Pawn"/> applies it as part of its plan.)
    /// </summary>
    public int CheckSolve_Beat(int pwn)
    {
        if (!InRange(pwn)) return 0;
        gameType = ReadGameType();
        var captured = 0;
        for (var m = MoveRules.CaptureMask(board, gameType, pwn); m != 0; m &= m - 1)
        {
            Pawn_Kill(BitOperations.TrailingZeroCount(m));
            captured++;
        }
        return captured;
    }

    /// <summary>Adopts the match's board array itself and puts every changed pawn on its tile.</summary>
    public void Board_Sync(int[] brd)
    {
        if (brd == null) return;
        var noted = _noted;
        noted.Clear();
        var a = assist ?? Board_Assistant.inst;
        for (var i = 0; i < brd.Length && i < BoardLayout.PawnCount; i++)
        {
            if (brd[i] == board[i]) continue;
            var tile = BoardLayout.TileAtDistance(Math.Max(brd[i], BoardLayout.YardProgress), BoardLayout.SeatOf(i));
            noted.Add(tile);
            if (tile < 0 || a == null) continue;
            var pawn = a.Get_Pawn(i);
            if (pawn == null) continue;
            pawn.Transform.Position = a.Get_TilePos(tile);
            pawn.Transform.LocalScale = Vector3.One;
            pawn.onTile = tile;
        }
        board = brd;
        for (var i = 0; i < noted.Count; i++) CheckSolve_Group(noted[i]);
    }

    /// <summary>Moves a pawn by <paramref name="dst"/> steps (negative: back) without rule checks.</summary>
    public void Pawn_Move(int pwn, int dst)
    {
        if (!InRange(pwn)) return;
        var seat = BoardLayout.SeatOf(pwn);
        var p = board[pwn];
        var a = assist ?? Board_Assistant.inst;
        var pawn = a?.Get_Pawn(pwn);
        var current = BoardLayout.PawnTile(board, pwn);
        if (pawn != null)
        {
            if (current >= 0) pawn.Transform.Position = a!.Get_TilePos(current);
            pawn.Transform.LocalScale = Vector3.One;
            pawn.id = pwn;
            pawn.onTile = current;
            pawn.teamID = seat;
            pawn.distanceCovered = p;
        }

        List<int>? path = null;
        if (dst != 0)
        {
            path = new List<int>(Math.Abs(dst));
            var step = Math.Sign(dst);
            for (var k = 1; k <= Math.Abs(dst); k++)
                path.Add(BoardLayout.TileAtDistance(p + step * k, seat));
        }
        board[pwn] = p + dst;

        if (pawn != null && !pawn.IsGone && pawn.SceneObject.ActiveInHierarchy && SceneObject.ActiveInHierarchy)
            StartCoroutine(Animate_Pawn(pwn, path));
    }

    /// <summary>Sends a pawn back to its yard, running over every tile it had covered.</summary>
    public void Pawn_Kill(int pwn)
    {
        if (!InRange(pwn)) return;
        Pawn_Move(pwn, -board[pwn] - 1);
    }

    /// <summary>Walks a pawn along a path of tiles, re-laying the tile it leaves and the tile it reaches.</summary>
    public IEnumerator Animate_Pawn(int pwn, List<int>? path)
    {
        var a = assist ?? Board_Assistant.inst;
        var pawn = a?.Get_Pawn(pwn);
        if (pawn == null) yield break;
        if (path == null || path.Count == 0)
        {
            Util_Debug.Log("Invalid Path " + pawn.id);
            yield return null;
            yield break;
        }

        var oldTile = pawn.onTile;
        var run = BoardLayout.IsYardTile(path[^1]);
        for (var i = 0; i < path.Count; i++)
        {
            var tile = path[i];
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.Pawn_Move);
            pawn.onTile = tile;
            var dst = a!.Get_TilePos(tile);
            yield return run ? pawn.RunATile(dst) : pawn.MoveATile(dst);
            if (i == 0) CheckSolve_Group(oldTile);
        }
        CheckSolve_Group(pawn.onTile);
    }

    /// <summary>Re-lays the pawns standing on a tile: a group layout, one pawn centred, or a yard.</summary>
    public void CheckSolve_Group(int tileID)
    {
        if (BoardLayout.IsYardTile(tileID))
        {
            CheckSolve_Home(tileID);
            return;
        }
        var a = assist ?? Board_Assistant.inst;
        if (a == null || tileID < 0) return;
        var pawns = Tile_Group(tileID, _tilePawns);
        if (pawns.Count >= 2)
        {
            a.Set_Pawn_Group(pawns, tileID);
        }
        else if (pawns.Count == 1)
        {
            var pawn = a.Get_Pawn(pawns[0]);
            if (pawn == null) return;
            pawn.Transform.Position = a.Get_TilePos(tileID);
            pawn.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Sends the pawns of a yard to their home spots, running there. Each pawn has a spot of its own (the
    /// board design's spot for its index), so the others stay put when one leaves or comes back.
    /// </summary>
    public void CheckSolve_Home(int tileID)
    {
        var a = assist ?? Board_Assistant.inst;
        if (a == null) return;
        var pawns = Tile_Group(tileID, _tilePawns);
        for (var k = 0; k < pawns.Count; k++)
        {
            var pawn = a.Get_Pawn(pawns[k]);
            if (pawn == null || pawn.IsGone) continue;
            pawn.Transform.LocalScale = Vector3.One;
            var spot = a.Get_HomePos(pawns[k]);
            if (pawn.SceneObject.ActiveInHierarchy)
                pawn.StartCoroutine(pawn.RunATile(spot));
            else
                pawn.Transform.Position = spot;
        }
    }

    private static bool InRange(int pwn) => pwn is >= 0 and < BoardLayout.PawnCount;

    private int ReadGameType() =>
        Util_GlobalValues.Get_Value(Constants.GV_MM_Game) is int g ? g : gameType;
}
