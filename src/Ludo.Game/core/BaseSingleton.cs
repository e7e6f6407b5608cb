using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A component type with one live instance, found in the scene at first use and never created here.
/// Once that instance has been destroyed the type counts as shut down: <see cref="Instance"/> answers
/// none for the rest of the run, so late callers during shutdown cannot resurrect it.
/// </summary>
public abstract class BaseSingleton<T> : Component where T : Component
{
    // Static per closed type: each T has its own instance, lock and quitting flag.
    private static T? s_instance;
    private static readonly object s_lock = new();
    private static bool s_quitting;

    /// <summary>The single live component of type <typeparamref name="T"/>, or none.</summary>
    public static T? Instance
    {
        get
        {
            if (s_quitting)
            {
                Util_Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (s_lock)
            {
                if (s_instance == null)
                {
                    var found = GameLoop.Current?.FindObjectsOfType<T>() ?? [];
                    s_instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                        Util_Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                }
                return s_instance;
            }
        }
    }

    /// <summary>True once the instance has been destroyed.</summary>
    public static bool IsQuitting => s_quitting;

    /// <summary>Runs when this component is destroyed, before the instance is cleared.</summary>
    protected virtual void OnSingletonDestroy() { }

    protected sealed override void OnDestroy()
    {
        OnSingletonDestroy();
        lock (s_lock)
        {
            // A stray second component going away does not shut the type down; the instance (known or not yet looked up) does.
            if (s_instance != null && !ReferenceEquals(s_instance, this)) return;
            s_instance = null;
            s_quitting = true;
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance = null;
            s_quitting = false;
        }
    }
}
