using Ludo.Engine;

namespace Ludo.Game.Tests.ui;

/// <summary>
/// A UI manager on the headless canvas with the shared "TITLE" and "BG_Block" elements, and helpers to
/// add elements with the standard effects (open 0.2 s + 0.8 s, close 0.05 s + 0.5 s) or plain panels.
/// </summary>
public sealed class UiManagerFixture : IDisposable
{
    /// <summary>Longer than the standard open and close effects.</summary>
    public const double Settle = 1.2;

    public UiManagerFixture()
    {
        Ui = new UiFixture();
        UI_Manager.ByName.ResetForTests();
        Manager = (UI_Manager)new SceneObject("UI").AddComponent(new UI_Manager());
        Util_GlobalValues.Add_Value(Constants.GP_GameState, 0, Util_GlobalValues.ValueType.Int);
        Title = Element(Constants.UI_Title);
        Block = Element(Constants.UI_BG_Block);
    }

    public UiFixture Ui { get; }
    public UI_Manager Manager { get; }
    public SceneObject Title { get; }
    public SceneObject Block { get; }
    public LogCapture Log => Ui.Log;

    /// <summary>An inactive element with the standard effects, registered under its name.</summary>
    public SceneObject Element(string name, bool useTitle = false, bool useBGBlock = false)
    {
        var obj = Ui.AddPanel(name, active: false);
        UI_Element.Setup(obj, useTitle, useBGBlock);
        return obj;
    }

    /// <summary>A registered panel without UI element or effects, as the match scene's end panels are.</summary>
    public SceneObject Plain(string name, bool active = false)
    {
        var obj = Ui.AddPanel(name, active);
        Manager.Add_UIElement(name, obj);
        return obj;
    }

    public SceneObject? Act(UI_Manager.Action action, string target, object? value = null) => Manager.Take_Action(action, target, value);

    public SceneObject? Open(string name) => Act(UI_Manager.Action.Open, name);

    public SceneObject? Close(string name) => Act(UI_Manager.Action.Close, name);

    public string[] Stack => Manager.activeElement.Select(e => e.name).ToArray();

    public string? Active => Util_GlobalValues.Get_Value(Constants.UI_Active) as string;

    public void Run(double seconds = Settle) => Ui.Run(seconds);

    public void PressBack()
    {
        Ui.Host.Headless!.KeyPress(Key.Escape);
        Ui.Loop.Step(UiFixture.Frame);
    }

    public void Dispose() => Ui.Dispose();
}
