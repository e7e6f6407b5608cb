using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ludo.Rules;

/// <summary>
/// The random numbers of one online match, all drawn from its secret seed: draw k is the first four
/// bytes, big-endian, of HMAC-SHA256(key = seed, message = k as an 8-byte big-endian number), k = 0, 1, 2 ...
/// A number below n is that value mod n, taken only when the value is below the largest multiple of n
/// under 2^32; otherwise the next draw is tried (so every number below n is equally likely).
/// </summary>
public sealed class SeededDraws : Random
{
    private readonly HMACSHA256 _mac;
    private readonly byte[] _message = new byte[8];
    private readonly byte[] _hash = new byte[32];

    public SeededDraws(byte[] seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        _mac = new HMACSHA256(seed);
    }

    /// <summary>Draws made so far (the next draw's k).</summary>
    public long Draws { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var n = (uint)((long)maxValue - minValue);
        if (n <= 1) return minValue;
        var limit = (uint)(0x1_0000_0000UL / n * n - 1); // highest value taken
        while (true)
        {
            var v = NextUInt32();
            if (v <= limit) return (int)(minValue + v % n);
        }
    }

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next() => Next(0, int.MaxValue);

    protected override double Sample() => NextUInt32() / 4294967296.0;

    public override double NextDouble() => Sample();

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        Span<byte> four = stackalloc byte[4];
        for (var i = 0; i < buffer.Length; i += 4)
        {
            BinaryPrimitives.WriteUInt32BigEndian(four, NextUInt32());
            four[..Math.Min(4, buffer.Length - i)].CopyTo(buffer[i..]);
        }
    }

    private uint NextUInt32()
    {
        BinaryPrimitives.WriteInt64BigEndian(_message, Draws++);
        _mac.TryComputeHash(_message, _hash, out _);
        return BinaryPrimitives.ReadUInt32BigEndian(_hash);
    }
}
