using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The house interstitial's root: it covers the screen while it shows and closes by its cross
/// (<see cref="Close"/>) or the Escape key.
/// </summary>
public sealed class CustomInterstitial : Component
{
    public CustomAdPlacement? slot;

    public void Close()
    {
        if (slot != null && !slot.IsGone) slot.Hide();
        else SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }
}
