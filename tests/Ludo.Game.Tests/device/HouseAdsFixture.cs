using Ludo.Engine;
using Ludo.Game.Tests.ui;

namespace Ludo.Game.Tests.device;

/// <summary>
/// A UI manager with the house advertising manager and its slots (a banner, two icons, an interstitial),
/// all kept across scene loads as the game's are, over pictures that exist for the numbers given; every
/// picture asked for is counted. Links open through a recording browser.
/// </summary>
public sealed class HouseAdsFixture : IDisposable
{
    private readonly Func<string, Sprite?> _oldLoader = CustomAdPlacement.Loader;
    private readonly Action<string> _oldUnloader = CustomAdPlacement.Unloader;
    private readonly IUrlLauncher _oldLauncher = Browser.Launcher;

    public HouseAdsFixture(int pictures = 6)
    {
        Ui = new UiManagerFixture();
        Pictures = pictures;
        CustomAdsManager.s_instance = null;
        EngineRandom.Seed(7);
        CustomAdPlacement.Loader = path =>
        {
            Asked.Add(path);
            var n = int.Parse(path[(path.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            return n >= 1 && n <= Pictures ? new Sprite(new Texture2D(path, 4, 4), path) : null;
        };
        CustomAdPlacement.Unloader = Released.Add;
        Browser.Launcher = Launcher;

        var obj = new SceneObject("CustomAdsManager");
        Banner = Slot(obj, "Banner", 7);
        Icons = [Slot(obj, "IconA", 5), Slot(obj, "IconB", 5)];
        Interstitial = Slot(obj, "Interstitial", 5);
        Interstitial.showInGameScene = true;
        Manager = obj.AddComponent<CustomAdsManager>();
        Manager.banner = Banner;
        Manager.icons = Icons;
        Manager.interstitial = Interstitial;
        Ui.Ui.Loop.Step(UiFixture.Frame);
    }

    public UiManagerFixture Ui { get; }
    public int Pictures { get; set; }
    public List<string> Asked { get; } = [];
    public List<string> Released { get; } = [];
    public RecordingLauncher Launcher { get; } = new();
    public CustomAdsManager Manager { get; }
    public CustomAdPlacement Banner { get; }
    public CustomAdPlacement[] Icons { get; }
    public CustomAdPlacement Interstitial { get; }

    public static bool Showing(CustomAdPlacement slot) => slot.isVisible && slot.adRootObj!.ActiveSelf;

    /// <summary>A slot whose root is a hidden child of its holder, as the scenes build them.</summary>
    public static CustomAdPlacement Slot(SceneObject parent, string name, int max, string path = "Pics")
    {
        var holder = new SceneObject(name, parent);
        var root = new SceneObject("Root", holder);
        var img = root.AddComponent<Image>();
        root.SetActive(false);
        var slot = holder.AddComponent<CustomAdPlacement>();
        slot.resourcePath = path;
        slot.maxImageAvailable = max;
        slot.adRootObj = root;
        slot.adImg = img;
        return slot;
    }

    /// <summary>Loads the scene <paramref name="buildIndex"/> (an empty one) and lets it start.</summary>
    public void LoadScene(int buildIndex)
    {
        var scenes = Ui.Ui.Loop.Scenes;
        if (!scenes.HasScene(buildIndex)) scenes.Register(buildIndex, "Scene" + buildIndex, _ => { });
        scenes.LoadScene(buildIndex);
        Ui.Ui.Loop.Step(UiFixture.Frame);
        Ui.Ui.Loop.Step(UiFixture.Frame);
    }

    public void Dispose()
    {
        CustomAdPlacement.Loader = _oldLoader;
        CustomAdPlacement.Unloader = _oldUnloader;
        Browser.Launcher = _oldLauncher;
        EngineRandom.Unseed();
        CustomAdsManager.s_instance = null;
        Ui.Dispose();
    }
}

public sealed class RecordingLauncher : IUrlLauncher
{
    public List<Uri> Opened { get; } = [];

    public bool Launch(Uri url)
    {
        Opened.Add(url);
        return true;
    }
}
