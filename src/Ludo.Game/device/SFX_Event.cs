using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Plays a named sound when its object is enabled or disabled, or when a control calls it.</summary>
public sealed class SFX_Event : Component
{
    public Sound_Manager.SoundName sfxName = Sound_Manager.SoundName.UI_Click;
    public Sound_Manager.SoundName playOnEnable = Sound_Manager.SoundName.None;
    public Sound_Manager.SoundName playOnDisable = Sound_Manager.SoundName.None;

    protected override void OnEnable() => Play_SFX(playOnEnable);

    protected override void OnDisable() => Play_SFX(playOnDisable);

    public void Play_SFX() => Sound_Manager.PlayAudio(sfxName);

    public void Play_SFX(Sound_Manager.SoundName name)
    {
        if (name != Sound_Manager.SoundName.None) Sound_Manager.PlayAudio(name);
    }

    public void Play_SFX(string name)
    {
        if (name != "None") Sound_Manager.PlayAudio(name);
    }
}
