using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Raises a list of UI actions from a control: a button's click, the end of an input field's editing,
/// a toggle's change. The control's new value travels with every action.
/// </summary>
public sealed class UI_Events : Component
{
    public enum Type
    {
        None = 0,
        Text = 1,
        Image = 2,
        Button = 3,
        Input = 4,
        Toggle = 5,
        DropDown = 6,
        Tab = 7,
        Scroll = 8,
    }

    /// <summary>One action raised: what to do, and the element or key it names.</summary>
    public struct Action
    {
        public string target;
        public UI_Manager.Action action;

        public Action(UI_Manager.Action action, string target)
        {
            this.action = action;
            this.target = target;
        }
    }

    /// <summary>The control listened to; the one on the same object when not set.</summary>
    public Component? uiElement;

    public Type type;
    public Action[] actions = [];
    public Sound_Manager.SoundName actionSFX = Sound_Manager.SoundName.UI_Click;

    /// <summary>Take the control's new value as <see cref="value"/>.</summary>
    public bool setIncomingValue = true;

    /// <summary>Which toggle state raises the actions: 1 on only, 0 off only, anything else both.</summary>
    public int toogleTest = -1;

    /// <summary>The value passed with every action (bool, int, float, text or none).</summary>
    public object? value;

    protected override void Awake()
    {
        switch (type)
        {
            case Type.Text:
                uiElement ??= GetComponent<Text>();
                break;
            case Type.Image:
                uiElement ??= GetComponent<Image>();
                break;
            case Type.Button:
                uiElement ??= GetComponent<Button>();
                (uiElement as Button)?.OnClick.AddListener(On_Action);
                break;
            case Type.Input:
                uiElement ??= GetComponent<InputField>();
                if (uiElement is InputField field)
                {
                    field.OnValueChanged.AddListener(_InputField_Change);
                    field.OnEndEdit.AddListener(_InputField_Final);
                }
                break;
            case Type.Toggle:
                uiElement ??= GetComponent<Toggle>();
                (uiElement as Toggle)?.OnValueChanged.AddListener(_Toogle_Final);
                break;
        }
    }

    public void Set_Value(bool v) => value = v;

    public void Set_Value(int v) => value = v;

    public void Set_Value(float v) => value = v;

    public void Set_Value(string v) => value = v;

    public void _InputField_Change(string text)
    {
        if (setIncomingValue) value = text;
    }

    public void _InputField_Final(string text)
    {
        if (setIncomingValue) value = text;
        On_Action();
    }

    public void _Toogle_Final(bool on)
    {
        if (setIncomingValue) value = on;
        if (toogleTest == 1 && !on) return;
        if (toogleTest == 0 && on) return;
        On_Action();
    }

    /// <summary>
    /// What the control does besides its actions, for controls whose work is not a UI action (a paging
    /// arrow): raised after them, so that a tutorial's tap does what the control does.
    /// </summary>
    public event System.Action? Acted;

    /// <summary>Plays the control's sound, then raises every action in order on the UI manager.</summary>
    public void On_Action()
    {
        if (actionSFX != Sound_Manager.SoundName.None) Sound_Manager.PlayAudio(actionSFX);
        var manager = UI_Manager.inst;
        if (manager != null)
            foreach (var a in actions) manager.Take_Action(a.action, a.target ?? "", value);
        Acted?.Invoke();
    }
}
