using System.Collections.Concurrent;

namespace Ludo.Net;

/// <summary>
/// The thread on which every result, message and disconnect notice of the client library is delivered,
/// one at a time in the order they happened, as a network client's own thread would.
/// </summary>
public sealed class CallbackThread
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    private CallbackThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The one delivery thread of the process.</summary>
    public static CallbackThread Default { get; } = new("Ludo.Net callbacks");

    /// <summary>Where a callback that threw is reported (the callback's own failure, not the library's).</summary>
    public static event Action<Exception>? CallbackFailed;

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action action) => _work.Add(action);

    private void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                try { CallbackFailed?.Invoke(ex); } catch { /* a failing reporter must not stop delivery */ }
            }
        }
    }
}
