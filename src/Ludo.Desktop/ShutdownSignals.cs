using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game the way its close button does: the frame loop stops and the
/// game saves and stops its service before the process exits. A second signal, for a game that does
/// not get there, ends the process at once.
/// </summary>
internal static class ShutdownSignals
{
    public static IDisposable Listen(Action stop)
    {
        var asked = 0;
        void Handle(PosixSignalContext ctx)
        {
            if (Interlocked.Increment(ref asked) > 1) return;
            ctx.Cancel = true;
            stop();
        }
        return new Registrations(
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ]);
    }

    private sealed class Registrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
