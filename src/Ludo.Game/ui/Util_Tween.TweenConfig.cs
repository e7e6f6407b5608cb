using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Util_Tween
{
    /// <summary>What an effect animates.</summary>
    public enum TweenType
    {
        None = 0,
        Move = 1,
        MoveUI = 2,
        Rotate = 3,
        Scale = 4,
        ColorMat = 5,
        ColorUI = 6,
        Alpha = 7,
    }

    /// <summary>Where an effect's start value A and end value B come from.</summary>
    public enum TweenPara
    {
        None = 0,
        Zero_To_One = 1,
        One_To_Zero = 2,
        FloatA_To_FloatB = 3,
        VectA_To_VectB = 4,
        ColA_To_ColB = 5,
        ViewA_To_ViewB = 6,
    }

    /// <summary>
    /// One configured effect. A class rather than a struct so that its start and completion events,
    /// which the UI element hooks its sounds onto, are the same objects wherever the configuration is held.
    /// </summary>
    public sealed class TweenConfig
    {
        public string name = "";
        public TweenType type;
        public TweenPara para;

        /// <summary>The engine's ease; it offers every ease kind the effects use (quad to elastic, in, out and in-out).</summary>
        public Ease curve = Ease.Linear;

        public float delay;
        public float duration;

        /// <summary>With the player's reduced motion on, the effect only shows or hides its object, at once.</summary>
        public bool stillWithReducedMotion;
        public bool use_curVal_as_A;
        public bool use_curVal_as_B;
        public bool use_Relative_Val;
        public bool use_Local_Space;
        public float flt_A;
        public float flt_B;
        public Vector3 vec_A;
        public Vector3 vec_B;
        public Color col_A;
        public Color col_B;
        public UiEvent onStart = new();
        public UiEvent onComplete = new();

        /// <summary>
        /// The standard opening of a screen: after 0.2 s it moves in 0.8 s from below the screen (viewport
        /// 0.5, -0.5) to its centre (0.5, 0.5), in world space through the main camera.
        /// </summary>
        public static TweenConfig StandardOpen(Ease ease = Ease.OutBack) => new()
        {
            name = EffectOpen,
            type = TweenType.Move,
            para = TweenPara.ViewA_To_ViewB,
            curve = ease,
            delay = Constants.GT_Tween_Open_Del,
            duration = Constants.GT_Tween_Open_Dur,
            vec_A = Constants.GT_Tween_Open_A,
            vec_B = Constants.GT_Tween_Open_B,
        };

        /// <summary>The standard closing: after 0.05 s it moves in 0.5 s from the centre back below the screen.</summary>
        public static TweenConfig StandardClose(Ease ease = Ease.InCubic) => new()
        {
            name = EffectClose,
            type = TweenType.Move,
            para = TweenPara.ViewA_To_ViewB,
            curve = ease,
            delay = Constants.GT_Tween_Close_Del,
            duration = Constants.GT_Tween_Close_Dur,
            vec_A = Constants.GT_Tween_Close_A,
            vec_B = Constants.GT_Tween_Close_B,
        };
    }
}
