using Ludo.Engine;

namespace Ludo.Game;

public static partial class Util_GlobalValues
{
    /// <summary>
    /// Change event of one value: listeners get the new value. A failing listener is logged and the
    /// others still run, so one broken screen cannot stop a value from being stored.
    /// </summary>
    public sealed class GEvent
    {
        private readonly List<Action<object?>> _listeners = [];

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<object?> listener) => _listeners.Add(listener);

        /// <summary>Removes every subscription of <paramref name="listener"/>.</summary>
        public void RemoveListener(Action<object?> listener) => _listeners.RemoveAll(l => l.Equals(listener));

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(object? value) => Invoke("", value);

        internal void Invoke(string vName, object? value)
        {
            if (_listeners.Count == 0) return;
            // Listeners may subscribe or unsubscribe while the event runs; this call sees the list as it was.
            foreach (var listener in _listeners.ToArray()) Call(vName, listener, value);
        }

        internal static void Call(string vName, Action<object?> listener, object? value)
        {
            try
            {
                listener(value);
            }
            catch (Exception ex) when (!GameLoop.RethrowExceptions)
            {
                // A credential's listener may have put the secret into its exception text: name the type only.
                var detail = Is_Credential(vName) ? ex.GetType().Name : ex.ToString();
                Util_Debug.LogError(vName + " : listener failed: " + detail);
            }
        }
    }
}
