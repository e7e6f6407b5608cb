/*
 * Gives game code static entry points that forward to the tween system of the current loop. Calls
 * that start a tween go through System, which installs the tween system if needed and throws when
 * no loop is current. Queries and cancels look the service up without installing it, and answer
 * false or 0 when there is no loop or no system.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Tweens for game code, on the current loop's <see cref="TweenSystem"/>:
/// <c>Tween.Move(panel, target, 0.8f).SetEase(Ease.OutBack).SetDelay(0.2f).SetOnComplete(Done)</c>.
/// Main thread only, except <see cref="DelayedCall(float, Action)"/>.
/// </summary>
public static class Tween
{
    /// <summary>The current loop's tween system (installed at first use).</summary>
    public static TweenSystem System =>
        TweenSystem.For(GameLoop.Current ?? throw new InvalidOperationException("No GameLoop is running; create one first."));

    /// <summary>Prepares the tween system of the current loop for <paramref name="capacity"/> tweens at once.</summary>
    public static TweenSystem Init(int capacity = TweenSystem.DefaultCapacity) =>
        TweenSystem.Install(GameLoop.Current ?? throw new InvalidOperationException("No GameLoop is running; create one first."), capacity);

    /// <summary>
    /// The start position is read when the delay has passed, not here, so chained setters still
    /// apply. A zero, negative or non-finite duration counts as 0 and lands on the target in the
    /// tween's first step.
    /// </summary>
    public static TweenHandle Move(SceneObject obj, Vector3 to, float duration) => System.Move(obj, to, duration);

    public static TweenHandle MoveLocal(SceneObject obj, Vector3 to, float duration) => System.MoveLocal(obj, to, duration);

    public static TweenHandle MoveAnchored(IAnchoredPosition rect, Vector3 to, float duration) => System.MoveAnchored(rect, to, duration);

    /// <summary>
    /// Each angle is interpolated as a plain number, not along the shortest arc: from 350 to 10 it
    /// turns back through 180.
    /// </summary>
    public static TweenHandle Rotate(SceneObject obj, Vector3 eulerAngles, float duration) => System.Rotate(obj, eulerAngles, duration);

    public static TweenHandle RotateLocal(SceneObject obj, Vector3 eulerAngles, float duration) => System.RotateLocal(obj, eulerAngles, duration);

    public static TweenHandle Scale(SceneObject obj, Vector3 to, float duration) => System.Scale(obj, to, duration);

    public static TweenHandle MaterialColor(IHasMaterial renderer, Color to, float duration) => System.MaterialColor(renderer, to, duration);

    public static TweenHandle Color(IColored graphic, Color to, float duration) => System.Color(graphic, to, duration);

    /// <summary>
    /// Only alpha is written; the other channels are read afresh at each step, so colour changes
    /// made meanwhile survive.
    /// </summary>
    public static TweenHandle Alpha(IColored graphic, float to, float duration) => System.Alpha(graphic, to, duration);

    /// <summary>
    /// The coloured components are collected at this call; ones added later are not faded.
    /// </summary>
    public static TweenHandle Alpha(SceneObject obj, float to, float duration) => System.Alpha(obj, to, duration);

    /// <summary>
    /// The getter runs once, at the start, and not at all after SetFrom. Without an owner the tween
    /// has no key, so Cancel(object) cannot find it; keep the handle.
    /// </summary>
    public static TweenHandle Value(Func<float> getter, Action<float> setter, float to, float duration, SceneObject? owner = null) =>
        System.Value(getter, setter, to, duration, owner);

    public static TweenHandle Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, SceneObject? owner = null) =>
        System.Value(getter, setter, to, duration, owner);

    public static TweenHandle Value(Func<Color> getter, Action<Color> setter, Color to, float duration, SceneObject? owner = null) =>
        System.Value(getter, setter, to, duration, owner);

    /// <summary>Runs <paramref name="action"/> in the frame loop after <paramref name="seconds"/>; callable from any thread.</summary>
    public static TweenHandle DelayedCall(float seconds, Action action) => System.DelayedCall(seconds, action);

    public static TweenHandle DelayedCall(SceneObject owner, float seconds, Action action) => System.DelayedCall(owner, seconds, action);

    public static bool IsTweening(long id) => GameLoop.Current?.GetService<TweenSystem>()?.IsTweening(id) ?? false;

    public static bool IsTweening(TweenHandle handle) => IsTweening(handle.Id);

    public static bool IsTweening(object target) => GameLoop.Current?.GetService<TweenSystem>()?.IsTweening(target) ?? false;

    public static bool Cancel(long id, bool callOnComplete = false) =>
        GameLoop.Current?.GetService<TweenSystem>()?.Cancel(id, callOnComplete) ?? false;

    /// <summary>
    /// Ids come from one counter shared by all tween systems, so a handle from another loop is
    /// simply not found here.
    /// </summary>
    public static bool Cancel(TweenHandle handle, bool callOnComplete = false) => Cancel(handle.Id, callOnComplete);

    /// <summary>
    /// A component stands for its scene object, so passing one also stops tweens started on the
    /// object or its other components. Tweens started by completion callbacks during the call are
    /// left running.
    /// </summary>
    public static int Cancel(object target, bool callOnComplete = false) =>
        GameLoop.Current?.GetService<TweenSystem>()?.Cancel(target, callOnComplete) ?? 0;

    public static int CancelAll(bool callOnComplete = false) =>
        GameLoop.Current?.GetService<TweenSystem>()?.CancelAll(callOnComplete) ?? 0;
}
