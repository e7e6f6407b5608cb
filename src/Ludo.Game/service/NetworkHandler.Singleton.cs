using Ludo.Engine;

namespace Ludo.Game;

// The lazily found single instance, after the rule of the generic singleton base: the first access
// finds the live component in the scene; once it has been destroyed, the instance is gone for the run.
public sealed partial class NetworkHandler
{
    private static readonly object InstanceLock = new();
    private static NetworkHandler? _instance;
    private static bool _applicationIsQuitting;

    public static NetworkHandler? Instance
    {
        get
        {
            if (_applicationIsQuitting)
            {
                Util_Debug.LogWarning("[Singleton] Instance '" + nameof(NetworkHandler) +
                                      "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (InstanceLock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    var loop = GameLoop.Current;
                    var found = loop?.FindObjectsOfType<NetworkHandler>(includeInactive: true) ?? [];
                    if (found.Count > 1)
                        Util_Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    _instance = found.Count > 0 ? found[0] : null;
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        // The handler's own part of the destruction hook: the login-room and lobby connections go.
        LeaveLoginRoom();
        LeaveLobby();
        lock (InstanceLock)
        {
            if (_instance == this || _instance == null) _instance = null;
            _applicationIsQuitting = true;
        }
    }

    /// <summary>For tests: forget the instance and the quitting flag, as a new run would start.</summary>
    internal static void ResetForTests()
    {
        lock (InstanceLock)
        {
            _instance = null;
            _applicationIsQuitting = false;
        }
    }
}
