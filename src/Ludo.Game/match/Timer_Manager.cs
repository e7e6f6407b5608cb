using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Shows the turn countdown of the seat on turn in online matches, one seat's timer at a time. Offline
/// matches show none; after the end of the match no timer shows again.
/// </summary>
public sealed class Timer_Manager : Component
{
    public static Timer_Manager? inst;

    /// <summary>The countdown shown for a turn, in seconds.</summary>
    public const float TurnSeconds = 8f;

    /// <summary>One per seat, index = seat.</summary>
    public Timer?[] timers = new Timer?[4];

    public int oldId = -1;
    public int newId = -1;
    public bool isGameEnd;

    private Gameplay_Manager? _gameplay;

    protected override void Awake()
    {
        SceneSingleton.Claim(ref inst, this, survivesSceneLoads: false);
    }

    protected override void Start()
    {
        if (inst != this) return;
        _gameplay = Gameplay_Manager.inst;
        if (_gameplay == null) return;
        _gameplay.TurnStarted += OnTurnUpdate;
        _gameplay.TurnCompleted += OnTurnCompleted;
        // Raised only when the match is decided for this player: no timer may show after that.
        _gameplay.AllTimersHidden += GameEnded;
    }

    protected override void OnDestroy()
    {
        if (_gameplay != null)
        {
            _gameplay.TurnStarted -= OnTurnUpdate;
            _gameplay.TurnCompleted -= OnTurnCompleted;
            _gameplay.AllTimersHidden -= GameEnded;
        }
        SceneSingleton.Release(ref inst, this);
    }

    private void OnTurnCompleted(int pawnId, int dNum) => HideCurrentTimer();

    /// <summary>A new turn for seat <paramref name="turnId"/> (−1 for none).</summary>
    public void OnTurnUpdate(int turnId)
    {
        if (Gameplay_Manager.IsOfflinePlatform(Gameplay_Manager.match.mmData.platform) || isGameEnd) return;
        oldId = newId;
        TimerAt(newId)?.HideTimer();
        newId = turnId;
        TimerAt(newId)?.ShowTimer(TurnSeconds);
    }

    public void HideCurrentTimer() => TimerAt(newId)?.HideTimer();

    public void RestartTimerIfNeeded()
    {
        var t = TimerAt(newId);
        if (t != null && !t.IsRunning) t.ShowTimer(TurnSeconds);
    }

    public void HideAllTimer()
    {
        foreach (var t in timers) t?.HideTimer();
    }

    public void GameEnded()
    {
        isGameEnd = true;
        HideAllTimer();
    }

    private Timer? TimerAt(int seat) => seat >= 0 && seat < timers.Length ? timers[seat] : null;
}
