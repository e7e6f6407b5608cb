using System.Net;
using System.Net.Sockets;
using Ludo.Service.Limits;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Service.Hosting;

/// <summary>
/// Kestrel's socket listener, with one difference: out of open files, an accept fails at once for as long as the
/// connection waits in the backlog, and Kestrel's own listener tries again at once, tens of thousands of times a
/// second on one core. Here the node says so once a burst (<see cref="FileShortage"/>), gives up its reserve of
/// files so that its own threads still start, and waits before it tries again, a little longer each time; the
/// connections waiting meanwhile stay in the kernel's backlog. Every socket it hands Kestrel is counted against the
/// node's <see cref="SocketBudget"/>; past it a connection is closed as soon as it is accepted.
/// </summary>
public sealed class ShortageAwareSockets(IOptions<SocketTransportOptions> options, ILoggerFactory logs, FileShortage shortage, SocketBudget budget)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var o = options.Value;
        Socket socket;
        try
        {
            socket = o.CreateBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new AddressInUseException(e.Message, e);
        }
        try
        {
            socket.Listen(o.Backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var factory = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            IOQueueCount = o.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = o.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = o.MaxReadBufferSize,
            MaxWriteBufferSize = o.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = o.UnsafePreferInlineScheduling,
        }, logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        return new ValueTask<IConnectionListener>(new Listener(socket, factory, o.NoDelay, shortage, budget));
    }

    private sealed class Listener(Socket socket, SocketConnectionContextFactory factory, bool noDelay, FileShortage shortage, SocketBudget budget) : IConnectionListener
    {
        private TimeSpan _pause = FirstPause;

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    var accepted = await socket.AcceptAsync(cancellationToken);
                    if (_pause != FirstPause)
                    {
                        _pause = FirstPause;
                        shortage.Recovered();
                    }
                    if (!budget.TryTake())
                    {
                        // as many sockets open as the files allow: this one goes at once, before any HTTP work
                        accepted.Dispose();
                        continue;
                    }
                    ConnectionContext connection;
                    try
                    {
                        if (accepted.LocalEndPoint is IPEndPoint) accepted.NoDelay = noDelay;
                        connection = factory.Create(accepted);
                    }
                    catch
                    {
                        accepted.Dispose();
                        budget.Release();
                        throw;
                    }
                    // the transport has closed the socket by the time it says the connection is closed
                    connection.ConnectionClosed.Register(static b => ((SocketBudget)b!).Release(), budget);
                    return connection;
                }
                catch (ObjectDisposedException)
                {
                    return null; // unbound
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException e) when (FileShortage.IsShortage(e))
                {
                    shortage.Met("accepting a connection");
                    try
                    {
                        await Task.Delay(_pause, cancellationToken);
                    }
                    catch (OperationCanceledException)
                    {
                        return null;
                    }
                    _pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, _pause.Ticks * 2));
                }
                catch (SocketException)
                {
                    // reset while it waited in the backlog: the next one
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return default;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            factory.Dispose();
            return default;
        }
    }
}
