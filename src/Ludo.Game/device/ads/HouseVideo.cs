using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The house video on screen: a full-screen run of the game's own promotions with a countdown. It
/// reports whether it ran to its end or was closed early (its cross, or Escape).
/// </summary>
public sealed class HouseVideo : Component
{
    public static HouseVideo? inst;

    /// <summary>The full-screen root, shown while the video plays.</summary>
    public SceneObject? root;
    public Image? slide;
    public Text? countdownTxt;
    public Image? progress;

    /// <summary>The promotions' pictures, by resource path: loaded when the video starts and let go when it
    /// ends (four full-screen pictures are about 20 MB of texture, not worth keeping for a video seldom played).</summary>
    public string[] slidePaths = [];

    /// <summary>How slides are loaded and let go; tests count on their own.</summary>
    public Func<string, Sprite?> loadSlide = path => Resources.Load<Sprite>(path);
    public Action<string> unloadSlide = Resources.Unload;

    private Sprite?[] _slides = [];

    /// <summary>The pictures of the video playing now (none while it does not play).</summary>
    public IReadOnlyList<Sprite?> Slides => _slides;

    /// <summary>Seconds each promotion stays before the next.</summary>
    public float slideSeconds = 3f;

    public bool IsPlaying { get; private set; }

    public float Remaining { get; private set; }

    private float _length;
    private Action<bool>? _done;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        root?.SetActive(false);
    }

    protected override void OnDestroy() => SceneSingleton.Release(ref inst, this);

    /// <summary>Plays for <paramref name="seconds"/>; <paramref name="done"/> hears true at the end, false when closed early.</summary>
    public void Play(float seconds, Action<bool> done)
    {
        if (IsPlaying) return;
        _length = Math.Max(seconds, 0.01f);
        Remaining = _length;
        _done = done;
        IsPlaying = true;
        _slides = [.. slidePaths.Select(loadSlide)];
        root?.SetActive(true);
        Show_Time();
    }

    /// <summary>Closes before the end: no reward.</summary>
    public void Close() => Finish(false);

    // Escape is looked at after the frame's updates, so that the UI manager sees the video still playing
    // and does not step back through the screens under it as well.
    protected override void LateUpdate()
    {
        if (IsPlaying && Input.GetKeyDown(Key.Escape)) Close();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Remaining -= Time.UnscaledDeltaTime;
        if (Remaining <= 0f)
        {
            Finish(true);
            return;
        }
        Show_Time();
    }

    private void Show_Time()
    {
        if (countdownTxt != null)
            countdownTxt.Value = string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", (int)MathF.Ceiling(Remaining));
        if (progress != null) progress.FillAmount = 1f - Remaining / _length;
        if (slide != null && _slides.Length > 0)
        {
            var i = (int)((_length - Remaining) / Math.Max(slideSeconds, 0.1f)) % _slides.Length;
            if (_slides[i] != null) slide.Sprite = _slides[i];
        }
    }

    private void Finish(bool completed)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        root?.SetActive(false);
        if (slide != null) slide.Sprite = null;
        _slides = [];
        foreach (var path in slidePaths) unloadSlide(path);
        var done = _done;
        _done = null;
        done?.Invoke(completed);
    }
}
