using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The daily wheel. The service decides the prize and the time of the spin; the wheel turns many times
/// and stops on the slot the service named, shows its prize and effect, then counts down to the moment
/// the service will grant the next spin. The wheel itself never picks a prize.
/// </summary>
public sealed class SpinWheel : Component
{
    public sealed class StringEvent : UiEvent<string>;

    /// <summary>One slot of the wheel: what the service names the prize by, and how it shows.</summary>
    public sealed class SlotItem
    {
        public string displayName = "";
        public string id = "";
        public Sprite? icon;
        public SceneObject? pfx;
    }

    public const string Txt_Ready = "Ready to Spin!!";
    public const string Txt_Used = "Spin Used";

    /// <summary>Seconds the prize stays shown before the wheel returns to its countdown.</summary>
    public const float PrizeShowTime = 5f;

    public static SpinWheel? inst;

    /// <summary>The clock the countdown reads, in UTC as the service's daily rule is; replaceable for tests.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The accuracy offset's factor, −1 or 0; replaceable for tests.</summary>
    public static Func<int> AccuracyRoll = () => EngineRandom.Range(-1, 1);

    public Transform? spinner;
    public SlotItem[] items = [];
    public AnimationCurve spinSpeedCureve = new();
    public int spinRotations = 25;
    public float spinTime = 6f;
    public float addAccuracyError = 5f;
    public Text? displayItemName;
    public Image? displayIcon;
    public Button? spinBtn;
    public Text? spinTimer;
    public int resultIndex = -1;
    public string resultItem = "";
    public string displayMessage = "";
    public StringEvent onRotationStart = new();
    public StringEvent onRotationComplete = new();
    public float t;
    public DateTime nextSpin;

    protected override void Awake()
    {
        inst = this;
        spinBtn?.OnClick.AddListener(SpinNow);
    }

    protected override void OnEnable() => Activate();

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Back to angle 0 with no prize shown; the next spin counted from the service's last spin time.</summary>
    public void Activate()
    {
        if (spinner != null) spinner.LocalEulerAngles = Vector3.Zero;
        if (displayItemName != null) displayItemName.Value = "";
        // A full second before the next tick, so that "Spin Used" stands a second after a prize.
        t = 0f;
        var last = Network_Manager.playerData.spinTicks;
        Util_Debug.Log("LastSpin " + Stamp(last > 0 && last <= DateTime.MaxValue.Ticks ? new DateTime(last, DateTimeKind.Utc) : DateTime.MinValue));
        nextSpin = SpinSchedule.NextSpin(last);
        Util_Debug.Log("nextSpin " + Stamp(nextSpin));
        Refresh_Timer();
    }

    private static string Stamp(DateTime d) =>
        "Date " + d.ToString("d", CultureInfo.InvariantCulture) + " Time " + d.ToString("t", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        t += Time.DeltaTime;
        if (t < 1f) return;
        t -= 1f;
        Refresh_Timer();
    }

    /// <summary>The countdown text: whole days (when there are any), hours, minutes and seconds left, or "Ready to Spin!!".</summary>
    public static string Countdown(DateTime now, DateTime next)
    {
        if (now >= next) return Txt_Ready;
        var left = next - now;
        var clock = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
        return left.Days > 0 ? left.Days.ToString(CultureInfo.InvariantCulture) + " d " + clock : clock;
    }

    private void Refresh_Timer()
    {
        // The service's answer to a spin moves the last spin time while the wheel still turns: count from it at once.
        nextSpin = SpinSchedule.NextSpin(Network_Manager.playerData.spinTicks);
        if (spinTimer != null) spinTimer.Value = Countdown(UtcNow(), nextSpin);
    }

    /// <summary>The spin button: asks the service for a spin; its answer names the slot to turn to.</summary>
    public void SpinNow()
    {
        if (items.Length > 0) items[0].pfx?.SetActive(false);
        var nm = Network_Manager.inst;
        if (nm == null || !nm.IsLoggedIn())
        {
            // Offline there is no service to grant a spin: say so rather than doing nothing.
            Util_MessageBox.Show("Daily spin", "Sign in to spin the wheel: the game service grants one free spin a day.", Util_MessageBox.BTN.Okay, null);
            return;
        }
        nm.Check_SpinItem((item, desc) =>
        {
            // A refusal comes with no slot (the lobby has shown the service's reason); the wheel stays still.
            resultItem = item ?? "";
            displayMessage = desc ?? "";
            if (!IsGone) Invoke(nameof(Spin_Fixed), Constants.GT_TimeInvoke);
        });
    }

    public void Spin_Fixed()
    {
        if (resultItem.Length > 0) Spin_Fixed(resultItem);
    }

    /// <summary>The last slot with this id; -1 when none has it.</summary>
    public static int Slot_Of(IReadOnlyList<SlotItem> slots, string id)
    {
        for (var i = slots.Count - 1; i >= 0; i--)
            if (string.Equals(slots[i].id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Where the wheel stops for slot <paramref name="index"/> of <paramref name="count"/>: whole turns, the slot's angle and the offset.</summary>
    public static float Final_Angle(int index, int count, int rotations, float accuracyError, int roll) =>
        360f / count * index + rotations * 360f + accuracyError * roll;

    public void Spin_Fixed(string id)
    {
        Sound_Manager.PlayAudio(Sound_Manager.SoundName.SpinWheel);
        resultIndex = Slot_Of(items, id);
        if (resultIndex < 0) return;
        var slot = items[resultIndex];
        var angle = Final_Angle(resultIndex, items.Length, spinRotations, addAccuracyError, AccuracyRoll());
        onRotationStart.Invoke(slot.id);
        if (spinner == null)
        {
            Rotation_Complete(slot, angle);
            return;
        }
        var turn = Tween.RotateLocal(spinner.SceneObject, new Vector3(0, 0, angle), spinTime);
        if (spinSpeedCureve.Length > 0) turn.SetEase(spinSpeedCureve);
        else turn.SetEase(Ease.OutQuart);
        turn.SetOnComplete(() => Rotation_Complete(slot, angle));
    }

    private void Rotation_Complete(SlotItem slot, float angle)
    {
        if (IsGone) return;
        if (spinner != null) spinner.LocalEulerAngles = new Vector3(0, 0, angle);
        if (displayItemName != null) displayItemName.Value = displayMessage;
        if (displayIcon != null) displayIcon.Sprite = slot.icon;
        if (slot.pfx is { } fx)
        {
            fx.SetActive(false);
            Tween.DelayedCall(SceneObject, Constants.GT_TimeInvoke, () => { if (!fx.IsGone) fx.SetActive(true); });
        }
        Tween.DelayedCall(SceneObject, PrizeShowTime, () =>
        {
            slot.pfx?.SetActive(false);
            if (spinTimer != null) spinTimer.Value = Txt_Used;
            Activate();
            // "Spin Used" stands until the next tick replaces it with the countdown.
            if (spinTimer != null) spinTimer.Value = Txt_Used;
        });
        onRotationComplete.Invoke(slot.id);
    }
}
