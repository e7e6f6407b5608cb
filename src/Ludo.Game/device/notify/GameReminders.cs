using Ludo.Engine;
using VT = Ludo.Game.Util_GlobalValues.ValueType;

namespace Ludo.Game;

/// <summary>
/// What the player wants to hear about while the game runs: the next free spin of the wheel, the big
/// pot's evening window opening, and a match waiting for the player's turn while the window is not
/// focused. Each can be switched off with its saved preference (a Bool global value, on by default).
/// </summary>
public sealed class GameReminders : Component
{
    /// <summary>Preference: remind of the next free spin.</summary>
    public const string Pref_Spin = "Pref_Notif_Spin";

    /// <summary>Preference: remind when the big pot opens.</summary>
    public const string Pref_BigPot = "Pref_Notif_BigPot";

    /// <summary>Preference: tell when it is the player's turn while the window is in the background.</summary>
    public const string Pref_Turn = "Pref_Notif_Turn";

    public static readonly string[] Preferences = [Pref_Spin, Pref_BigPot, Pref_Turn];

    public const string SpinTitle = "Free spin ready";
    public const string SpinText = "Your daily spin of the wheel is waiting.";
    public const string BigPotTitle = "The Big Pot is open";
    public const string BigPotText = "Play for the big pot until 21:00 tonight.";
    public const string TurnTitle = "Your turn";
    public const string TurnText = "Your pawns are waiting for you in the match.";

    /// <summary>Seconds between two looks at the spin time, the clock and the window focus.</summary>
    public const float CheckEvery = 1f;

    public static GameReminders? inst;

    public int spinId = -1;
    public int bigPotId = -1;
    public int turnId = -1;

    private float _wait;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        Add_Preferences();
        foreach (var key in Preferences) Util_GlobalValues.Add_Listener(key, On_Preference);
        Util_GlobalValues.Add_Listener(Constants.GE_Turn_Seat, On_TurnSeat);
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        foreach (var key in Preferences) Util_GlobalValues.Remove_Listener(key, On_Preference);
        Util_GlobalValues.Remove_Listener(Constants.GE_Turn_Seat, On_TurnSeat);
        inst = null;
    }

    /// <summary>The three preferences, saved, on unless the player switched them off.</summary>
    public static void Add_Preferences()
    {
        foreach (var key in Preferences)
            if (!Util_GlobalValues.gValues.ContainsKey(key)) Util_GlobalValues.Add_Value(key, true, VT.Bool, loadFromMemory: true);
    }

    public static bool IsOn(string pref) => Util_GlobalValues.Get_Value(pref) is not false;

    protected override void Update()
    {
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = CheckEvery;
        Refresh();
    }

    /// <summary>Brings the three reminders up to date.</summary>
    public void Refresh()
    {
        if (!HasChannel()) return;
        var now = Util_Notification.Clock();
        Remind_Spin(now);
        Remind_BigPot(now);
        if (!IsOn(Pref_Turn) || WindowFocus.IsFocused || !IsMyTurn()) Cancel(ref turnId);
    }

    /// <summary>When the next free spin comes after one at <paramref name="last"/>: 13:00:59 on the next day.</summary>
    public static DateTime NextSpin(DateTime last) =>
        last.Date.AddDays(1) + new TimeSpan(13, 0, 59) + TimeSpan.FromTicks(last.Ticks % TimeSpan.TicksPerSecond);

    /// <summary>The big pot's next opening after <paramref name="now"/>: today's, or tomorrow's once today's has come.</summary>
    public static DateTime NextBigPot(DateTime now)
    {
        var today = now.Date + UI_MatchMaking.BigPotOpens;
        return now < today ? today : today.AddDays(1);
    }

    private void Remind_Spin(DateTime now)
    {
        var p = Network_Manager.playerData;
        // A player who has never spun, or whose spin is ready, has nothing to wait for.
        if (!IsOn(Pref_Spin) || string.IsNullOrEmpty(p.netID) || p.spinTicks <= 0)
        {
            Cancel(ref spinId);
            return;
        }
        var next = NextSpin(p.spinTime);
        if (next > now) Put(ref spinId, SpinTitle, SpinText, next);
    }

    private void Remind_BigPot(DateTime now)
    {
        if (!IsOn(Pref_BigPot))
        {
            Cancel(ref bigPotId);
            return;
        }
        Put(ref bigPotId, BigPotTitle, BigPotText, NextBigPot(now));
    }

    private void On_TurnSeat(object? value)
    {
        // The store still holds the old seat while its change event runs: the new one is the value given.
        if (value is not 0 || !HasChannel() || !IsOn(Pref_Turn) || WindowFocus.IsFocused || !InMatch()) return;
        Cancel(ref turnId);
        turnId = Util_Notification.Schedule(Util_Notification.Create(TurnTitle, TurnText, Util_Notification.Clock()), Game_Manager.NotificationChannelId);
    }

    // Looked at once the preference holds its new value (its change event runs before it is stored).
    private void On_Preference(object? value) => Invoke(nameof(Refresh), 0f);

    // Nothing is scheduled before the start-up code has registered the game's channel.
    private static bool HasChannel() => Util_Notification.Channels.ContainsKey(Game_Manager.NotificationChannelId);

    private static bool IsMyTurn() => Util_GlobalValues.Get_Value(Constants.GE_Turn_Seat) is 0 && InMatch();

    private static bool InMatch() => Util_GlobalValues.Get_Value(Constants.GP_GameState) is int s && s == (int)Constants.GameState.InGame;

    // One notification per reminder: moved when its time changes; once shown, the next one is a new notification.
    private static void Put(ref int id, string title, string text, DateTime time)
    {
        var notif = Util_Notification.Create(title, text, time);
        if (Util_Notification.Status(id) == Util_Notification.NotificationStatus.Scheduled)
        {
            if (Util_Notification.Get(id) != notif) Util_Notification.Update(id, notif, Game_Manager.NotificationChannelId);
            return;
        }
        id = Util_Notification.Schedule(notif, Game_Manager.NotificationChannelId);
    }

    private static void Cancel(ref int id)
    {
        if (id < 0) return;
        Util_Notification.Cancel(id);
        id = -1;
    }
}
