/*
 * Adds turn, last-roll and team marks to a seat's panel and refreshes them by polling. Build
 * creates the pictures as children of the panel and hands them to a SeatMarks component on the
 * same panel. Update then reads the shared match and the gameplay manager each frame and shows,
 * hides, colours or animates each mark, so no other code has to announce a change of turn or a
 * roll.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Marks on a seat's panel, parented to it so they move with it: a glow and a "TURN" tab while the seat is on
/// turn, the seat's last roll (kept until it rolls again), and in a Team match the side it plays for.
/// </summary>
internal sealed class SeatMarks : Component
{
    public int Seat;
    public Image Halo = null!;
    public Image TurnTab = null!;
    public Text TurnText = null!;
    public Image RollFace = null!;
    public Image TeamTab = null!;
    public Text TeamText = null!;
    public PlayerPanel? Panel;
    /// <summary>
    /// Unscaled time until which the roll picture tumbles through faces.
    /// </summary>
    private float _popUntil;
    /// <summary>
    /// The seat's roll count as of the last Update; a rise above it means a new roll.
    /// </summary>
    private int _rollsSeen;

    /// <summary>The two sides of a Team match: seats 0 and 2, and seats 1 and 3.</summary>
    public static readonly (string Name, Color Colour)[] Sides = [("TEAM A", Color.FromBytes(255, 198, 62)), ("TEAM B", Color.FromBytes(120, 220, 240))];

    public static void Build(SceneObject panel, int seat)
    {
        var halo = SceneKit.Panel(panel, "TurnGlow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(452, 242), Color.White, 62);
        halo.RaycastTarget = false;
        halo.SceneObject.SetSiblingIndex(0); // behind the panel's own picture

        var tab = SceneKit.Panel(panel, "TurnTab", new Vector2(0.5f, 1), new Vector2(0, 22), new Vector2(150, 48), Color.White, 20);
        tab.RaycastTarget = false;
        var tabText = SceneKit.Label(tab.SceneObject, "Text", "TURN", 32, TextAnchor.MiddleCenter, MenuKit.Ink);

        var roll = SceneKit.Panel(panel, "LastRoll", new Vector2(1, 0), new Vector2(-52, 52), new Vector2(72, 72), Color.White, 0);
        roll.PreserveAspect = true;
        roll.RaycastTarget = false;

        var team = SceneKit.Panel(panel, "TeamTab", new Vector2(1, 1), new Vector2(-80, -6), new Vector2(136, 40), Color.White, 16);
        team.RaycastTarget = false;
        var teamText = SceneKit.Label(team.SceneObject, "Text", "", 26, TextAnchor.MiddleCenter, MenuKit.Ink);

        // Update uses the images and texts without null checks, so they must all be assigned
        // before it first runs.
        var marks = panel.AddComponent<SeatMarks>();
        marks.Seat = seat;
        marks.Halo = halo;
        marks.TurnTab = tab;
        marks.TurnText = tabText;
        marks.RollFace = roll;
        marks.TeamTab = team;
        marks.TeamText = teamText;
        // Looked up once, so the panel needs its PlayerPanel before Build is called; without one
        // the marks fall back to white.
        marks.Panel = panel.GetComponent<PlayerPanel>();
    }

    protected override void Update()
    {
        var gm = Gameplay_Manager.inst;
        // Counting rolls instead of comparing faces lets a second six in a row tumble too.
        var rolls = gm?.seatRollCounts[Seat] ?? 0;
        if (rolls > _rollsSeen) _popUntil = Time.UnscaledNow + 0.4f;
        // Stored even when the count has dropped, so that after a reset to 0 the next roll is
        // noticed again.
        _rollsSeen = rolls;
        var m = Gameplay_Manager.match;
        // With no seat list the seat counts as taken; otherwise it needs an entry of 0 or more,
        // and a list too short means an empty seat.
        var seated = m.seatPIndex == null || (Seat < m.seatPIndex.Count && m.seatPIndex[Seat] >= 0);
        var colour = Panel?.SeatColour ?? Color.White;

        var onTurn = seated && m.turnSeatIndex == Seat && m.winnerIDs is not { Count: > 0 };
        Halo.SceneObject.SetActive(onTurn);
        TurnTab.SceneObject.SetActive(onTurn);
        if (onTurn)
        {
            // The sine's absolute value runs from 0 to 1, so the glow pulses between 0.45 and 0.8
            // opacity.
            Halo.Color = colour.WithAlpha(0.45f + 0.35f * MathF.Abs(MathF.Sin(Time.UnscaledNow * 3f)));
            TurnTab.Color = colour;
            TurnText.Value = TurnStatus.Who(m, Seat) == "You" ? "YOUR TURN" : "TURN";
            TurnTab.RectTransform.SizeDelta = new Vector2(TurnText.Value.Length > 4 ? 230 : 150, 48);
            // The tab bobs a little so the eye finds it.
            TurnTab.RectTransform.AnchoredPosition = new Vector2(0, 22 + 6 * MathF.Sin(Time.UnscaledNow * 5f));
        }

        var roll = gm?.seatRolls[Seat] ?? 0;
        RollFace.SceneObject.SetActive(seated && roll > 0);
        if (roll > 0)
        {
            var tumbling = Time.UnscaledNow < _popUntil;
            // Shows 20 faces a second: at 10.37 s, 207 % 6 = 3 gives face 4. Adding 1 keeps the
            // result within 1 to 6. Afterwards the real roll is shown.
            var face = tumbling ? 1 + (int)(Time.UnscaledNow * 20f) % 6 : roll;
            RollFace.Sprite = Board_Assistant.inst?.Get_Dice(Seat, face);
            var s = tumbling ? 1.15f : 1f;
            RollFace.Transform.LocalScale = new Vector3(s, s, 1);
        }

        var team = seated && m.mmData.gameType == Network_Manager.GameType.Team;
        TeamTab.SceneObject.SetActive(team);
        if (team)
        {
            var (name, c) = Sides[Seat % 2];
            TeamText.Value = name;
            TeamTab.Color = c;
        }
    }
}
