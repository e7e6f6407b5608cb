using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The tutorial overlay: frames the tutorial's control with <see cref="Focus"/>, with an optional pointing
/// hand and hint box; a tap on the frame answers the tutorial and hides everything. A hint whose screen is
/// left or covered (another element opened over it, the back key, a new scene) is withdrawn unanswered and
/// shows again when its screen next opens. One instance lives across scene loads, so it belongs on a root
/// of its own (a canvas drawn above the screens).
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

    // What the hint on show stands on: its control, the element on top of the back stack and the screen last opened.
    private SceneObject? _shownTarget;
    private SceneObject? _shownOver;
    private string? _shownMenu;
    private string? _openBefore;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        (Focus?.GetComponent<Button>() ?? visualBody?.GetComponent<Button>())?.OnClick.AddListener(Tap);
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
        _shownTarget = tut.target?.SceneObject;
        _shownOver = TopOfBackStack();
        // A hint starts as its screen is being recorded as opened, or by name over whatever is open.
        _shownMenu = tut.menu;
        _openBefore = Util_GlobalValues.Get_Value(Constants.UI_Active) as string;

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

    protected override void LateUpdate()
    {
        if (visualBody is not { ActiveSelf: true }) return;
        var left = _shownTarget is { ActiveInHierarchy: false } or { IsGone: true }
                   || TopOfBackStack() != _shownOver
                   || Util_GlobalValues.Get_Value(Constants.UI_Active) is string open && open != _shownMenu && open != _openBefore && !IsFurniture(open);
        if (!left) return;
        onTap = null;
        Reset();
    }

    // The title bar, the overlay and the loading screen open with screens; they are not screens left for.
    private static bool IsFurniture(string name) =>
        name is Constants.UI_Title or Constants.UI_BG_Block or Constants.UI_Loading;

    private static SceneObject? TopOfBackStack()
    {
        var stack = UI_Manager.inst?.activeElement;
        return stack is { Count: > 0 } ? stack[^1].target : null;
    }

    public void Reset()
    {
        _shownTarget = null;
        _shownOver = null;
        _shownMenu = null;
        _openBefore = null;
        visualBody?.SetActive(false);
        hand?.SceneObject.SetActive(false);
        msgBox?.SceneObject.SetActive(false);
    }
}
