using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Limits;

/// <summary>
/// The node out of open files ("too many open files", EMFILE): on accepting a connection or opening the
/// database. The runtime itself opens a pipe to start a thread, and without one reports "Out of memory." and
/// ends the process, so the node keeps a few files in reserve and gives them up at the first shortage: what it
/// was asked is refused, the threads it needs still start, and it takes the reserve back once files are free.
/// A burst of shortages is logged as one warning.
/// </summary>
public sealed class FileShortage : IDisposable
{
    public const int Reserve = 16;

    private readonly ILogger _log;
    private readonly BurstLog _bursts = new();
    private readonly List<Microsoft.Win32.SafeHandles.SafeFileHandle> _reserve = [];
    private long _seen;
    private int _held;

    public FileShortage(ILogger<FileShortage> log)
    {
        _log = log;
        TakeReserve();
    }

    /// <summary>Shortages seen since the start.</summary>
    public long Seen => Interlocked.Read(ref _seen);

    /// <summary>Files held in reserve now.</summary>
    public int Held => Volatile.Read(ref _held);

    /// <summary>True when <paramref name="ex"/> (or what it wraps) says the process has no file left to open.</summary>
    public static bool IsShortage(Exception? ex)
    {
        for (var depth = 0; ex != null && depth < 8; depth++)
        {
            switch (ex)
            {
                case SocketException { SocketErrorCode: SocketError.TooManyOpenSockets }:
                case IOException io when io.HResult == 24 || io.Message.Contains("Too many open files", StringComparison.Ordinal):
                    return true;
                // SQLite says only that it could not open the file: a lack of files if the process is at its limit
                case SqliteException { SqliteErrorCode: 14 }:
                    return AtFileLimit();
            }
            ex = ex is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerExceptions[0] : ex.InnerException;
        }
        return false;
    }

    /// <summary>True when the process has (nearly) all the files its limit allows open, or cannot even list them.</summary>
    public static bool AtFileLimit()
    {
        if (NodeCapacity.OpenFiles() is not { } limit) return false;
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() >= limit - 8;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true; // listing them takes a file too
        }
    }

    /// <summary>A shortage met at <paramref name="where"/>: the reserve goes, and the first of a burst is logged.</summary>
    public void Met(string where)
    {
        Interlocked.Increment(ref _seen);
        GiveUpReserve();
        if (_bursts.Take(out var before))
            _log.LogWarning("Out of open files ({Where}): refusing what needs one until some are free ({Before} more in the last burst); see the node's file limit",
                where, before);
    }

    /// <summary>Files are free again (a connection was accepted): the reserve is taken back if it went.</summary>
    public void Recovered()
    {
        if (Held < Reserve) TakeReserve();
    }

    private void TakeReserve()
    {
        lock (_reserve)
        {
            try
            {
                while (_reserve.Count < Reserve) _reserve.Add(File.OpenHandle("/dev/null"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // not now: files are short, or there is no /dev/null here
            }
            Volatile.Write(ref _held, _reserve.Count);
        }
    }

    private void GiveUpReserve()
    {
        lock (_reserve)
        {
            foreach (var h in _reserve) h.Dispose();
            _reserve.Clear();
            Volatile.Write(ref _held, 0);
        }
    }

    public void Dispose() => GiveUpReserve();
}
