using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Ludo.Service.Hosting;

namespace Ludo.Service.Operator;

/// <summary>
/// Signed-in operators, in this process's memory: the cookie holds a random id, kept here only as its hash.
/// A session ends after <see cref="OperatorSettings.IdleMinutes"/> without a request, and at a restart.
/// </summary>
public sealed class OperatorSessions(ServiceClock clock, OperatorSettings settings)
{
    public sealed class Entry(long operatorId, string name, string role, bool mustChangePassword, long lastSeen)
    {
        public long OperatorId { get; } = operatorId;
        public string Name { get; } = name;
        public string Role { get; } = role;
        public volatile bool MustChangePassword = mustChangePassword;
        public long LastSeenTicks = lastSeen;
    }

    private readonly ConcurrentDictionary<string, Entry> _sessions = new(StringComparer.Ordinal);

    /// <summary>A new session; the cookie's value comes back.</summary>
    public string Open(long operatorId, string name, string role, bool mustChangePassword)
    {
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        _sessions[Hash(id)] = new Entry(operatorId, name, role, mustChangePassword, clock.UtcNow.Ticks);
        return id;
    }

    /// <summary>The session of a cookie's value while it is alive, its idle time restarted; null otherwise.</summary>
    public Entry? Touch(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 64) return null;
        var key = Hash(cookie);
        if (!_sessions.TryGetValue(key, out var e)) return null;
        var now = clock.UtcNow.Ticks;
        if (now - Interlocked.Read(ref e.LastSeenTicks) > TimeSpan.FromMinutes(settings.IdleMinutes).Ticks)
        {
            _sessions.TryRemove(key, out _);
            return null;
        }
        Interlocked.Exchange(ref e.LastSeenTicks, now);
        return e;
    }

    public void Close(string? cookie)
    {
        if (!string.IsNullOrEmpty(cookie) && cookie.Length <= 64) _sessions.TryRemove(Hash(cookie), out _);
    }

    private static string Hash(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));
}
