using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Named effects on one scene object: move, move in UI space, rotate, scale, material colour, UI colour,
/// alpha, or a plain timer. An element opens with its "Open" effects (which activate the object when they
/// start) and closes with its "Close" effects (which deactivate it when they end). The engine's tweens do
/// the interpolation; this component decides the start and end values and what happens at start and end.
/// </summary>
public sealed partial class Util_Tween : Component
{
    public const string EffectOpen = "Open";
    public const string EffectClose = "Close";

    /// <summary>Effect run each time the object is enabled ("" for none).</summary>
    public string effect_OnEnableOpen = "";

    /// <summary>Effect run by <see cref="Close_And_Disable"/> ("" for none).</summary>
    public string effect_OnCloseDisable = "";

    /// <summary>Run every configuration with the requested name, not only the first.</summary>
    public bool executeMultiple;

    public TweenConfig[] tweenConfigs = [];

    /// <summary>Name of the last effect requested.</summary>
    public string lastEffect = "";

    /// <summary>The last tween started.</summary>
    public TweenHandle lastFX;

    /// <summary>The main camera, through which viewport points become world points.</summary>
    public static Camera? Cam => Camera.Main;

    /// <summary>Adds a tween component with the standard "Open" and "Close" effects to <paramref name="obj"/>.</summary>
    public static Util_Tween AddStandard(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var tween = new Util_Tween { tweenConfigs = [TweenConfig.StandardOpen(), TweenConfig.StandardClose()] };
        obj.AddComponent(tween);
        return tween;
    }

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(effect_OnEnableOpen)) Execute_Effect(effect_OnEnableOpen);
    }

    /// <summary>For scene buttons.</summary>
    public void UI_Execute_Effect(string name) => Execute_Effect(name);

    /// <summary>
    /// Runs the effect <paramref name="name"/> and returns the last tween it started, or none: when the
    /// name is empty or unknown, "Open" on an active or "Close" on an inactive object, the same effect is
    /// still running, or a configuration is faulty.
    /// </summary>
    public TweenHandle Execute_Effect(string name)
    {
        if (string.IsNullOrEmpty(name) || tweenConfigs.Length == 0) return TweenHandle.None;
        var active = SceneObject.ActiveSelf;
        if (name == EffectOpen && active) return TweenHandle.None;
        if (name == EffectClose && !active) return TweenHandle.None;

        if (IsTweening())
        {
            if (lastEffect == name) return TweenHandle.None;
            // Completions run, so a "Close" cut short still deactivates the object.
            Tween.Cancel(SceneObject, callOnComplete: true);
        }
        lastEffect = name;

        var indexes = Get_Effect_Index(name);
        if (indexes.Count == 0)
        {
            Util_Debug.LogError("Effect Not found " + name, SceneObject);
            return TweenHandle.None;
        }
        foreach (var index in indexes)
        {
            lastFX = Apply_Effect(index);
            if (lastFX.IsNone) return TweenHandle.None;
            lastFX.SetDelay(IsStill(tweenConfigs[index]) ? 0f : tweenConfigs[index].delay);
        }
        return lastFX;
    }

    /// <summary>Indexes of the configurations named <paramref name="name"/>, in order; only the first unless <see cref="executeMultiple"/>.</summary>
    public List<int> Get_Effect_Index(string name)
    {
        var list = new List<int>();
        for (var i = 0; i < tweenConfigs.Length; i++)
        {
            if (tweenConfigs[i]?.name != name) continue;
            list.Add(i);
            if (!executeMultiple) break;
        }
        return list;
    }

    /// <summary>Start value A of a configuration: a boxed <see cref="Vector3"/> or <see cref="Color"/>, or null.</summary>
    public object? Get_Tween_A(int index) => Get_Tween_End(index, first: true);

    /// <summary>End value B of a configuration: a boxed <see cref="Vector3"/> or <see cref="Color"/>, or null.</summary>
    public object? Get_Tween_B(int index) => Get_Tween_End(index, first: false);

    private object? Get_Tween_End(int index, bool first)
    {
        if (index < 0 || index >= tweenConfigs.Length || tweenConfigs[index] is not { } c) return null;
        switch (c.para)
        {
            case TweenPara.Zero_To_One: return first ? Vector3.Zero : Vector3.One;
            case TweenPara.One_To_Zero: return first ? Vector3.One : Vector3.Zero;
            case TweenPara.FloatA_To_FloatB: return new Vector3(first ? c.flt_A : c.flt_B);
            case TweenPara.VectA_To_VectB: return first ? c.vec_A : c.vec_B;
            case TweenPara.ColA_To_ColB: return first ? c.col_A : c.col_B;
            case TweenPara.ViewA_To_ViewB:
                var cam = Cam;
                if (cam == null) return null;
                var world = cam.ViewportToWorldPoint(first ? c.vec_A : c.vec_B);
                return world with { Z = Transform.Position.Z };
            default:
                return null;
        }
    }

    /// <summary>
    /// Starts the configuration at <paramref name="index"/>: sets its start value at once and asks the
    /// engine to animate to its end value. None when the configuration does not fit the object.
    /// </summary>
    public TweenHandle Apply_Effect(int index)
    {
        if (index < 0 || index >= tweenConfigs.Length || tweenConfigs[index] is not { } cfg) return TweenHandle.None;
        var obj = SceneObject;
        var t = obj.Transform;
        TweenHandle handle;
        // Puts the animated value back to where the effect started, once a "Close" has hidden the object.
        System.Action? restore = null;

        var still = IsStill(cfg);
        switch (still ? TweenType.None : cfg.type)
        {
            case TweenType.None:
                handle = Tween.DelayedCall(obj, still ? 0f : cfg.duration, static () => { });
                break;

            case TweenType.Move:
            case TweenType.Rotate:
            {
                var move = cfg.type == TweenType.Move;
                var local = cfg.use_Local_Space;
                var cur = move ? (local ? t.LocalPosition : t.Position) : (local ? t.LocalEulerAngles : t.EulerAngles);
                if (!Vector_Ends(index, cfg.use_curVal_as_A ? Vector3.Zero : null, cfg.use_curVal_as_B ? Vector3.Zero : null, out var a, out var b))
                    return Fault(cfg);
                if (cfg.use_Relative_Val || cfg.use_curVal_as_A) a += cur;
                if (cfg.use_Relative_Val || cfg.use_curVal_as_B) b += cur;
                System.Action<Vector3> set = (move, local) switch
                {
                    (true, true) => v => t.LocalPosition = v,
                    (true, false) => v => t.Position = v,
                    (false, true) => v => t.LocalEulerAngles = v,
                    _ => v => t.EulerAngles = v,
                };
                set(a);
                restore = () => set(a);
                handle = (move, local) switch
                {
                    (true, true) => Tween.MoveLocal(obj, b, cfg.duration),
                    (true, false) => Tween.Move(obj, b, cfg.duration),
                    (false, true) => Tween.RotateLocal(obj, b, cfg.duration),
                    _ => Tween.Rotate(obj, b, cfg.duration),
                };
                break;
            }

            case TweenType.MoveUI:
            {
                var rect = GetComponent<RectTransform>();
                if (rect == null) return Fault(cfg);
                var cur = rect.AnchoredPosition3D;
                if (!Vector_Ends(index, cfg.use_curVal_as_A ? cur : null, cfg.use_curVal_as_B ? cur : null, out var a, out var b))
                    return Fault(cfg);
                if (cfg.use_Relative_Val)
                {
                    a += cur;
                    b += cur;
                }
                rect.AnchoredPosition3D = a;
                restore = () => rect.AnchoredPosition3D = a;
                handle = Tween.MoveAnchored(rect, b, cfg.duration);
                break;
            }

            case TweenType.Scale:
            {
                var cur = t.LocalScale;
                if (!Vector_Ends(index, cfg.use_curVal_as_A ? cur : null, cfg.use_curVal_as_B ? cur : null, out var a, out var b))
                    return Fault(cfg);
                if (cfg.use_Relative_Val)
                {
                    a += cur;
                    b += cur;
                }
                t.LocalScale = a;
                restore = () => t.LocalScale = a;
                handle = Tween.Scale(obj, b, cfg.duration);
                break;
            }

            case TweenType.ColorUI:
            {
                var graphic = GetComponent<Graphic>();
                if (graphic == null) return Fault(cfg);
                var cur = graphic.Color;
                if (!Color_Ends(index, cfg.use_curVal_as_A ? cur : null, cfg.use_curVal_as_B ? cur : null, out var a, out var b))
                    return Fault(cfg);
                if (cfg.use_Relative_Val)
                {
                    a += cur;
                    b += cur;
                }
                graphic.Color = a;
                handle = Tween.Color(graphic, b, cfg.duration);
                break;
            }

            case TweenType.Alpha:
            {
                var graphic = GetComponent<Graphic>();
                var needsGraphic = cfg.use_curVal_as_A || cfg.use_curVal_as_B || cfg.use_Relative_Val;
                if (needsGraphic && graphic == null) return Fault(cfg);
                var cur = graphic?.Color.A ?? 0f;
                float a, b;
                if (cfg.use_curVal_as_A) a = cur;
                else if (Get_Tween_A(index) is Vector3 va) a = va.X;
                else return Fault(cfg);
                if (cfg.use_curVal_as_B) b = cur;
                else if (Get_Tween_B(index) is Vector3 vb) b = vb.X;
                else return Fault(cfg);
                if (cfg.use_Relative_Val)
                {
                    a += cur;
                    b += cur;
                }
                // The start is handed to the engine rather than set now, so the object keeps its look until the effect starts.
                handle = GetComponent<RectTransform>() != null && graphic != null
                    ? Tween.Alpha(graphic, b, cfg.duration).SetFrom(a)
                    : Tween.Alpha(obj, b, cfg.duration).SetFrom(a);
                break;
            }

            case TweenType.ColorMat:
            {
                var renderer = GetComponent<IHasMaterial>();
                if (renderer == null) return Fault(cfg);
                // Unlike the other types, a "current value" end means the zero colour here.
                if (!Color_Ends(index, cfg.use_curVal_as_A ? Color.Clear : null, cfg.use_curVal_as_B ? Color.Clear : null, out var a, out var b))
                    return Fault(cfg);
                if (cfg.use_Relative_Val)
                {
                    var cur = renderer.Material.Color;
                    a += cur;
                    b += cur;
                }
                renderer.Material.Color = a;
                handle = Tween.MaterialColor(renderer, b, cfg.duration);
                break;
            }

            default:
                return TweenHandle.None;
        }

        var isOpen = cfg.name == EffectOpen;
        var isClose = cfg.name == EffectClose;
        handle.SetEase(cfg.curve)
            .SetOnStart(() =>
            {
                if (isOpen && !obj.IsGone) obj.SetActive(true);
                cfg.onStart.Invoke();
            })
            .SetOnComplete(() =>
            {
                cfg.onComplete.Invoke();
                if (isClose && !obj.IsGone)
                {
                    obj.SetActive(false);
                    restore?.Invoke();
                }
            });
        return handle;
    }

    // An effect marked so, with the player's reduced motion on, shows or hides its object at once, unmoved.
    private static bool IsStill(TweenConfig cfg) => cfg.stillWithReducedMotion && PlayerOptions.ReducedMotion;

    /// <summary>True while <see cref="lastFX"/> waits out its delay or runs.</summary>
    public bool IsTweening() => !lastFX.IsNone && Tween.IsTweening(lastFX.Id);

    /// <summary>Cancels <see cref="lastFX"/>, running its completion, when it still runs.</summary>
    public void Stop_Tween()
    {
        if (IsTweening()) Tween.Cancel(lastFX.Id, callOnComplete: true);
    }

    public TweenHandle Last_Tween() => lastFX;

    public void Close_And_Disable()
    {
        if (!string.IsNullOrEmpty(effect_OnCloseDisable)) Execute_Effect(effect_OnCloseDisable);
    }

    // A and B of a vector effect; an end given as current (non-null) is used as it is.
    private bool Vector_Ends(int index, Vector3? curA, Vector3? curB, out Vector3 a, out Vector3 b)
    {
        a = b = default;
        if (curA is { } ca) a = ca;
        else if (Get_Tween_A(index) is Vector3 va) a = va;
        else return false;
        if (curB is { } cb) b = cb;
        else if (Get_Tween_B(index) is Vector3 vb) b = vb;
        else return false;
        return true;
    }

    private bool Color_Ends(int index, Color? curA, Color? curB, out Color a, out Color b)
    {
        a = b = default;
        if (curA is { } ca) a = ca;
        else if (Get_Tween_A(index) is Color va) a = va;
        else return false;
        if (curB is { } cb) b = cb;
        else if (Get_Tween_B(index) is Color vb) b = vb;
        else return false;
        return true;
    }

    private TweenHandle Fault(TweenConfig cfg)
    {
        Util_Debug.LogError("Effect config does not fit its object : " + cfg.name + " (" + cfg.type + ", " + cfg.para + ")", SceneObject);
        return TweenHandle.None;
    }
}
