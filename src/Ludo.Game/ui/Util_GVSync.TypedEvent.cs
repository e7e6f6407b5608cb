using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Util_GVSync
{
    /// <summary>
    /// Receivers of one kind of value, raised in the order they were added. A receiver that fails is
    /// logged and the others still run, so one broken label cannot stop a screen from updating.
    /// </summary>
    public abstract class TypedEvent<T>
    {
        private readonly List<Action<T>> _listeners = [];

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<T> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(T value)
        {
            if (_listeners.Count == 0) return;
            foreach (var listener in _listeners.ToArray())
            {
                try
                {
                    listener(value);
                }
                catch (Exception ex) when (!GameLoop.RethrowExceptions)
                {
                    Util_Debug.LogError("Value receiver failed: " + ex);
                }
            }
        }
    }
}
