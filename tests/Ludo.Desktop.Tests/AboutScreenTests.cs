/*
 * Plays the path from the login screen to the About page without a window, by advancing the game
 * loop in fixed steps and tapping objects found by name. The constructor builds the host, the
 * managers and the menu on a preferences file of its own, and Dispose takes them down again.
 * UI_Manager, Util_Tutorial and PlayerPrefs are reached through static members, so the order of
 * setup and teardown matters.
 */
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>The options name the version and lead to the About page, whose package list is the build's own.</summary>
public sealed class AboutScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each run gets a file name of its own.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-about-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public AboutScreenTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        // Gives the start-up time to pass, as the first tap needs PlayOffline to be active.
        _host.Loop.Advance(4.5);
    }

    public void Dispose()
    {
        _host.Dispose();
        // The store is static and outlives this test, so it is replaced before its file goes away.
        // File.Delete accepts a file that was never written.
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private void Tap(string objectName)
    {
        // Names can occur on hidden objects too, so only active ones qualify; First throws if none
        // is found.
        var rect = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == objectName && r.SceneObject.ActiveInHierarchy);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        _host.Tap(canvas, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// Throws with the element's name, which says more than a null reference further on.
    /// </summary>
    private static SceneObject Element(string name) => UI_Manager.inst!.Get_UIElement(name)?.target ?? throw new InvalidOperationException("no " + name);

    private static string TextOf(string screen, string name) =>
        Element(screen).GetComponentsInChildren<Text>().First(t => t.SceneObject.Name == name).Value;

    [Fact]
    public void Options_show_the_version_and_open_the_about_page_with_every_package_and_its_licence()
    {
        Tap("PlayOffline");
        _host.Loop.Advance(1.2);
        Util_Tutorial.inst!.Tap();
        _host.Loop.Advance(1.2);
        Util_Tutorial.inst!.Tap();
        UI_Manager.inst!.UI_Back();
        _host.Loop.Advance(1.2);
        Tap(Constants.UI_PP_Options + "Tile");
        _host.Loop.Advance(1.2);
        // Read from the program's assembly, so the expected text follows the build.
        var number = BuildVersion.Number(typeof(Program).Assembly);
        var about = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == "About" && r.SceneObject.ActiveInHierarchy).SceneObject;
        Assert.Equal($"Version {number} · About", about.GetComponentsInChildren<Text>().Single().Value);

        Tap("About");
        _host.Loop.Advance(1.2);
        Assert.True(Element(AboutScreen.Name).ActiveInHierarchy);
        Assert.StartsWith($"Vornek Ludo {number}", TextOf(AboutScreen.Name, "Version"));
        Assert.Contains(".NET runtime", TextOf(AboutScreen.Name, "Packages"));

        // the build's own packages, each with the licence its package declares
        Assert.Contains(("Raylib-cs", "7.0.2", "Zlib"), AboutScreen.Packages);
        Assert.Contains(("MessagePack", "2.5.307", "MIT"), AboutScreen.Packages);
        Assert.Contains(AboutScreen.Packages, p => p.Id == "Microsoft.Orleans.Core");
        Assert.DoesNotContain(AboutScreen.Packages, p => p.Id.StartsWith("xunit", StringComparison.Ordinal));
        Assert.All(AboutScreen.Packages, p => Assert.NotEqual("see the package", p.Licence));

        var pages = Enumerable.Range(0, AboutScreen.PageCount).Select(AboutScreen.PageText).ToList();
        // Each package takes one line, and Split yields one piece more than there are line breaks,
        // so a trailing break on a page would upset the sum.
        Assert.Equal(AboutScreen.Packages.Count, pages.Sum(p => p.Split('\n').Length)); // every package on some page
    }
}
