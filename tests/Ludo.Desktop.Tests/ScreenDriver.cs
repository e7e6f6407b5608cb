using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>What the window tests read off the menus: elements, their texts, message boxes, and stepping until something shows.</summary>
internal static class ScreenDriver
{
    // A start of the game over the data folder: its preferences and credentials, nothing else kept from before;
    // headless, the same screens laid out at the same size with no window.
    public static EngineHost StartGame(DirectoryInfo data, string serviceUrl = OnlineSetup.LocalUrl, bool headless = false)
    {
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(data.FullName, "prefs.json"));
        // A player who has seen the menu tutorials: their overlay would take the taps meant for the login screen.
        PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu), 1);
        PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots), 1);
        Credentials.Store = new CredentialStore(Path.Combine(data.FullName, "credentials"));
        Util_GlobalValues.ResetForTests();
        PlayServiceManager.ResetForTests();
        NetworkHandler.ResetForTests();
        Constants.avatars.Clear();
        Constants.Emojis.Clear();
        Constants.skinIcons.Clear();
        MenuFlow.PlayingOffline = false;
        ShopCatalog.ResetForTests();
        // What an earlier start put in place for the local service is not this start's.
        Network_Manager.EnsureService = null;
        Util_FirebaseAuth.ShowDevelopmentCode = null;
        StoreCheckout.ResetForTests();
        var host = headless ? EngineHost.CreateHeadless(540, 960) : EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        OnlineSetup.Install(serviceUrl);
        MenuFlow.Start(host);
        return host;
    }

    // Message boxes take a moment to slide into place before their buttons stand still under the pointer.
    public static void Settle(EngineHost host) => RunUntil(host, () => false, 1.5);

    public static List<Util_MessageBox> Boxes(EngineHost host) =>
        host.Loop.FindObjectsOfType<Util_MessageBox>().Where(b => b != Util_MessageBox.cloneInstance && !b.IsGone).ToList();

    /// <summary>The showing message box titled <paramref name="title"/>, or none.</summary>
    public static Util_MessageBox? Box(EngineHost host, string title) =>
        Boxes(host).FirstOrDefault(b => b.text_Title?.Value == title && b.SceneObject.ActiveInHierarchy);

    public static SceneObject Find(EngineHost host, string element, params string[] path)
    {
        var obj = UI_Manager.inst!.Get_UIElement(element)!.Value.target!;
        foreach (var step in path) obj = Descendants(obj).First(o => o.Name == step);
        return obj;
    }

    public static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        foreach (var child in obj.Children)
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    public static string Shown(EngineHost host, string element, params string[] path) => Find(host, element, path).GetComponent<Text>()!.Value;

    public static bool Visible(EngineHost host, string element, params string[] path) => Find(host, element, path).ActiveInHierarchy;

    public static bool Active(string element) =>
        UI_Manager.inst!.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;

    public static bool Shown(string element) => Active(element) && Util_GlobalValues.Get_Value(Constants.UI_Active) as string == element;

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of real time, or of game time with <paramref name="dt"/> a frame.</summary>
    public static bool RunUntil(EngineHost host, Func<bool> condition, double seconds, double? dt = null)
    {
        var watch = Stopwatch.StartNew();
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds * 10;
        while (!condition())
        {
            if (dt == null && watch.Elapsed.TotalSeconds > seconds) return false;
            if (dt is { } step)
            {
                if (watch.Elapsed.TotalSeconds > seconds || host.Loop.Time.UnscaledTimeAsDouble > end) return false;
                host.Loop.Step(step);
            }
            else host.Loop.Step();
        }
        return true;
    }

    public static void Erase(EngineHost host, int count)
    {
        for (var i = 0; i < count; i++) WindowDriver.Xdotool(host, "keydown", "BackSpace", "sleep", "0.1", "keyup", "BackSpace");
    }
}
