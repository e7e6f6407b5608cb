using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A short note over the game, one at a time for a few seconds each: how a notification shows when the
/// desktop has no notification service.
/// </summary>
public sealed class Util_Toast : Component
{
    public static Util_Toast? inst;

    public SceneObject? root;
    public Text? titleTxt;
    public Text? bodyTxt;

    /// <summary>Seconds each note stays.</summary>
    public float showFor = 4f;

    private readonly Queue<(string Title, string Text)> _waiting = new();
    private float _left;

    public bool IsShowing => _left > 0f;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        root?.SetActive(false);
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref inst, this);

    /// <summary>Shows a note, after the ones already waiting; only logged when there is nowhere to show it.</summary>
    public static void Show(string title, string text)
    {
        if (inst is { IsGone: false } toast) toast._waiting.Enqueue((title ?? "", text ?? ""));
        else Util_Debug.Log("Notification: " + title);
    }

    protected override void Update()
    {
        if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left > 0f) return;
            root?.SetActive(false);
        }
        if (!_waiting.TryDequeue(out var next)) return;
        if (titleTxt != null) titleTxt.Value = next.Title;
        if (bodyTxt != null) bodyTxt.Value = next.Text;
        root?.SetActive(true);
        _left = showFor;
    }
}
