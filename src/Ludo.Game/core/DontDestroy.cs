using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Keeps its object (and the root it hangs under) alive across scene loads.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);
}
