/*
 * Opens the About page in a real window with mouse clicks and the Escape key, using WindowDriver
 * to find the window and send the input. After each input RunUntil steps the game loop until the
 * expected state appears or a limit in real seconds runs out. Pictures are collected in a
 * temporary folder and handed to Keep at the end, whether or not the test passed.
 */
using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The version and the About page in a real window, by mouse: the options' version line opens the page,
/// the arrow pages through the packages, Escape goes back. Set LUDO_SCREENSHOTS to a folder to keep about.png.
/// </summary>
public sealed class AboutWindowTests
{
    [WindowFact]
    public void The_options_version_line_opens_the_about_page_which_pages_through_the_packages()
    {
        var shots = Directory.CreateTempSubdirectory("ludo-about-");
        try
        {
            MenuFlowFreshStart.Begin();
            // Both tutorial flags are set before the menu starts, because the clicks below include
            // none for stepping through a tutorial.
            PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu), 1);
            PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots), 1);
            using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            MenuFlow.Start(host);
            var window = FindWindow(host);

            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            Click(host, window, Centre(host, "PlayOffline"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main), 5), "the main menu did not show");
            Click(host, window, Centre(host, Constants.UI_PP_Options + "Tile"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_Options), 5), "the options did not open");
            Shot(host, shots, "options-version.png");

            Click(host, window, Centre(host, "About"));
            Assert.True(RunUntil(host, () => Shown(AboutScreen.Name), 5), "About did not open");
            // Looks the text up afresh on each call, so a polling condition reads the current
            // state of the screen.
            Text Named(string name) => host.Loop.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy);
            Assert.Equal(AboutScreen.Version, Named("Version").Value);
            Assert.Equal(AboutScreen.PageText(0), Named("Packages").Value);
            Shot(host, shots, "about.png");

            Click(host, window, Centre(host, "PageNext"));
            Assert.True(RunUntil(host, () => Named("Packages").Value == AboutScreen.PageText(1), 3), "the arrow did not turn the page");
            // Page indexes start at 0 but the label counts from 1, so PageText(1) goes with "2 /
            // n".
            Assert.Equal($"2 / {AboutScreen.PageCount}", Named("PageNumber").Value);

            Key(host, "Escape");
            Assert.True(RunUntil(host, () => !Active(AboutScreen.Name) && Active(Constants.UI_PP_Options), 5), "Escape did not go back to the options");
        }
        finally
        {
            Keep(shots);
        }
    }

    /// <summary>
    /// A missing element, or one without a target, counts as not active instead of throwing.
    /// </summary>
    private static bool Active(string element) =>
        UI_Manager.inst!.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;

    /// <summary>
    /// Stricter than Active: the element must also be the one recorded under UI_Active, so a screen
    /// lying beneath another does not count as shown.
    /// </summary>
    private static bool Shown(string element) => Active(element) && Util_GlobalValues.Get_Value(Constants.UI_Active) as string == element;

    /// <summary>
    /// The condition is tested before the first step, so one that already holds returns without
    /// running a frame. The limit is checked between frames, and running out gives false for the
    /// caller to assert on.
    /// </summary>
    private static bool RunUntil(EngineHost host, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Loop.Step();
        }
        return true;
    }
}
