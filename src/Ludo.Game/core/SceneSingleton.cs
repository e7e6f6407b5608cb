using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The one-instance rule of the game's scene components: the first live component of its kind becomes
/// the instance; a later one destroys its own object (at the end of the frame) and steps aside.
/// </summary>
internal static class SceneSingleton
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance unless a live one exists. False when another instance
    /// lives on: the caller's object is on its way out and the caller should stop (after handing over
    /// anything the survivor takes from it).
    /// </summary>
    public static bool Claim<T>(ref T? inst, T self, bool survivesSceneLoads) where T : Component
    {
        if (inst != null && inst != self && !inst.IsGone)
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        inst = self;
        if (survivesSceneLoads) SceneObject.DontDestroyOnLoad(self.SceneObject);
        return true;
    }

    /// <summary>Forgets the instance when it is <paramref name="self"/>.</summary>
    public static void Release<T>(ref T? inst, T self) where T : class
    {
        if (inst == self) inst = null;
    }
}
