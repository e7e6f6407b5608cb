using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The tutorial overlay: frames the tutorial's control with <see cref="Focus"/>, with an optional pointing
/// hand and hint box; a tap on the overlay answers the tutorial and hides everything. One instance lives
/// across scene loads, so it belongs on a root of its own (a canvas drawn above the screens).
/// </summary>
public sealed partial class Util_Tutorial : Component
{
    public static Util_Tutorial? inst;

    public SceneObject? visualBody;
    public RectTransform? Focus;
    public RectTransform? hand;
    public RectTransform? msgBox;
    public Text? textMsg;

    /// <summary>The answer of the tutorial on show; runs once, on the tap.</summary>
    public System.Action? onTap;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        visualBody?.GetComponent<Button>()?.OnClick.AddListener(Tap);
        Loop.Scenes.SceneLoaded += OnSceneLoaded;
        Reset();
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        Loop.Scenes.SceneLoaded -= OnSceneLoaded;
        inst = null;
    }

    // The control a hint frames went with the old scene: a hint left on show would only block taps.
    private void OnSceneLoaded(Scene scene)
    {
        onTap = null;
        Reset();
    }

    public void Show(Tutorial_Manager.Tutorial tut, System.Action? response)
    {
        onTap = response;

        var target = tut.target?.GetComponent<RectTransform>();
        if (Focus != null && target != null)
        {
            // The centre of the target's rectangle, wherever its pivot is; framed as a square of its width.
            Span<Vector3> corners = stackalloc Vector3[4];
            target.GetWorldCorners(corners);
            Focus.Transform.Position = (corners[0] + corners[2]) * 0.5f;
            var width = target.Rect.Width;
            Focus.Size = new Vector2(width, width);
        }

        if (tut.pointer && hand != null)
        {
            if (Focus != null) hand.AnchoredPosition3D = Focus.AnchoredPosition3D;
            hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, tut.angle);
            hand.SceneObject.SetActive(true);
        }

        if (!string.IsNullOrEmpty(tut.message) && msgBox != null)
        {
            if (textMsg != null) textMsg.Value = tut.message;
            msgBox.SceneObject.SetActive(true);
        }

        visualBody?.SetActive(true);
    }

    /// <summary>Wired to the overlay: answers the tutorial on show and hides the overlay.</summary>
    public void Tap()
    {
        if (Focus != null && visualBody != null && Focus.SceneObject.Parent != visualBody)
            Focus.SceneObject.SetParent(visualBody, keepWorldPosition: true);
        var answer = onTap;
        onTap = null;
        answer?.Invoke();
        Reset();
    }

    public void Reset()
    {
        visualBody?.SetActive(false);
        hand?.SceneObject.SetActive(false);
        msgBox?.SceneObject.SetActive(false);
    }
}
