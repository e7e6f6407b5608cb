using System.Globalization;
using System.Runtime.InteropServices;
using Ludo.Service.Hosting;

namespace Ludo.Service.Limits;

/// <summary>
/// How many room connections this node takes, worked out once at start: from its open-file limit (each
/// connection is a socket) less the files the node needs for itself, from its memory limit (the cgroup's,
/// else Limits:MemoryMegabytes, else the machine's) at a measured cost per connection, and from
/// Limits:MaxConnections when set.
/// A part of what the files and memory allow is kept back for players rejoining an open match.
/// </summary>
public sealed record NodeCapacity(
    int Connections,
    int RejoinReserve,
    long? OpenFileLimit,
    int ReservedFiles,
    long? MemoryBytes,
    string MemorySource,
    int? MaxConnectionsSetting)
{
    /// <summary>The most connections rejoins may bring the node to.</summary>
    public int RejoinCeiling => Connections + RejoinReserve;

    /// <summary>
    /// Sockets of every kind (room connections and plain HTTP ones) the node may hold at once: its open files less
    /// those kept for itself and the database; no bound where the limit cannot be read.
    /// </summary>
    public int SocketFiles => OpenFileLimit is { } f ? (int)Math.Clamp(f - ReservedFiles, 0, int.MaxValue) : int.MaxValue;

    /// <summary>Memory the node needs before its first connection (the runtime, the silo, the caches).</summary>
    public const long BaseMemoryBytes = 512L * 1024 * 1024;

    /// <summary>Works the capacity out for these settings on this machine.</summary>
    public static NodeCapacity Of(ServiceSettings settings) =>
        Compute(settings, OpenFiles(), CgroupMemory(), GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    /// <summary>
    /// The capacity from the given limits (null: none found). Without a cgroup limit or Limits:MemoryMegabytes the
    /// machine's memory counts: a node with a large file limit would otherwise take players until it ran out.
    /// </summary>
    public static NodeCapacity Compute(ServiceSettings settings, long? openFiles, long? cgroupMemory, long? machineMemory = null)
    {
        var l = settings.Limits;
        var reserved = Math.Max(0, l.ReservedFiles) + DatabaseFiles(settings);
        long ceiling = int.MaxValue;
        if (openFiles is { } files) ceiling = Math.Min(ceiling, Math.Max(0, files - reserved));

        var memory = cgroupMemory;
        var memorySource = "cgroup";
        if (memory == null && l.MemoryMegabytes > 0)
        {
            memory = l.MemoryMegabytes * 1024L * 1024;
            memorySource = "Limits:MemoryMegabytes";
        }
        if (memory == null && machineMemory > 0)
        {
            memory = machineMemory;
            memorySource = "the machine's";
        }
        if (memory == null) memorySource = "none";
        if (memory is { } m) ceiling = Math.Min(ceiling, Math.Max(0, (m - BaseMemoryBytes) / (Math.Max(1, l.MemoryPerConnectionKilobytes) * 1024L)));

        // The last fiftieth of what the machine allows is for rejoins: a player in a match who lost their
        // connection is not shut out by newcomers. A lower Limits:MaxConnections keeps a fiftieth of itself.
        var connections = Math.Max(0, ceiling - Math.Max(1, ceiling / 50));
        int? max = l.MaxConnections > 0 ? l.MaxConnections : null;
        if (max is { } cap) connections = Math.Min(connections, cap);
        var reserve = Math.Min(Math.Max(1, connections / 50), ceiling - connections);
        return new NodeCapacity((int)connections, (int)reserve, openFiles, reserved, memory, memorySource, max);
    }

    /// <summary>The files the database connections hold at most: a bounded SQLite pool (three files each), or the PostgreSQL pool's sockets.</summary>
    public static int DatabaseFiles(ServiceSettings settings) =>
        string.Equals(settings.Database.Provider, "Postgres", StringComparison.OrdinalIgnoreCase)
            ? PostgresPoolSize(settings.Database.ConnectionString)
            : 3 * Math.Max(2, settings.Database.SqliteConnections);

    private static int PostgresPoolSize(string connectionString)
    {
        // Npgsql's own default is 100; a connection string may say otherwise.
        foreach (var part in connectionString.Split(';'))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) continue;
            var key = part[..eq].Trim().Replace(" ", "", StringComparison.Ordinal);
            if ((key.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase) || key.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase)) &&
                int.TryParse(part[(eq + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                return n;
        }
        return 100;
    }

    /// <summary>The one line the node logs at start.</summary>
    public string Describe()
    {
        var files = OpenFileLimit is { } f ? $"open files {f:N0} less {ReservedFiles:N0} kept for the node" : "open files not limited";
        var memory = MemoryBytes is { } m ? $"memory {m / (1024 * 1024):N0} MB ({MemorySource})" : "memory not limited";
        var max = MaxConnectionsSetting is { } c ? $"Limits:MaxConnections {c:N0}" : "no Limits:MaxConnections";
        return string.Create(CultureInfo.InvariantCulture,
            $"Capacity: {Connections:N0} room connections, and {RejoinReserve:N0} more for players rejoining an open match ({files}; {memory}; {max})");
    }

    // ---- the machine's limits ----

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    private const int RlimitNoFile = 7;

    /// <summary>The soft limit of open files (what the process may use), or null where it cannot be read.</summary>
    public static long? OpenFiles()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (getrlimit(RlimitNoFile, out var l) != 0) return null;
            return l.Current >= long.MaxValue ? null : (long)l.Current;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The memory limit of the process's cgroup (v2 memory.max, else v1), or null when there is none.</summary>
    public static long? CgroupMemory()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/cgroup"))
            {
                if (line.StartsWith("0::", StringComparison.Ordinal))
                {
                    var v2 = ReadLimit(Path.Join("/sys/fs/cgroup", line[3..], "memory.max")) ?? ReadLimit("/sys/fs/cgroup/memory.max");
                    if (v2 != null) return v2;
                }
            }
            // cgroup v1: "no limit" is a huge number near the largest page-aligned long
            return ReadLimit("/sys/fs/cgroup/memory/memory.limit_in_bytes") is { } v1 && v1 < (1L << 62) ? v1 : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static long? ReadLimit(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path).Trim();
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
