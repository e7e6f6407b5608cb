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

    // After the frame's updates, so that the UI manager sees it still open and does not step back as well.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }
}
