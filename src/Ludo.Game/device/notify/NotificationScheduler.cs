using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Fires the scheduled notifications at their time, every frame for the whole run, minimised or not.</summary>
public sealed class NotificationScheduler : Component
{
    public static NotificationScheduler? inst;

    protected override void Awake() => SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true);

    protected override void OnDestroy() => SceneSingleton.Release(ref inst, this);

    protected override void Update()
    {
        if (inst == this) Util_Notification.Tick();
    }
}
