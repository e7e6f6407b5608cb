using System.Diagnostics;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>
/// <c>--measure N</c>: plays N frames of the started match with vsync off, seat 0 playing itself, and
/// prints the frame times and the resident memory, for the benchmark notes.
/// </summary>
internal static class FrameMeter
{
    public static int Run(EngineHost host, int frames, Func<bool>? stopped = null)
    {
        var times = new double[frames];
        for (var i = 0; i < 30; i++) host.Loop.Step(); // scene load and first pictures
        for (var i = 0; i < frames; i++)
        {
            if (host.Graphics.ShouldClose || stopped?.Invoke() == true)
            {
                frames = i;
                break;
            }
            PlaySeatZero();
            var t0 = Stopwatch.GetTimestamp();
            host.Loop.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (frames == 0) return 1;
        Array.Resize(ref times, frames);
        Array.Sort(times);
        var rss = ReadRssMegabytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {frames}: mean {times.Average():0.00} ms, p50 {times[frames / 2]:0.00} ms, p99 {times[(int)(frames * 0.99)]:0.00} ms, max {times[^1]:0.00} ms; resident {rss:0} MB"));
        return 0;
    }

    private static readonly SeatAutoPlayer Player = new(new Random(5));

    /// <summary>Plays the seats of this screen as a person would.</summary>
    public static void PlaySeatZero() => Player.Act();

    public static double ReadRssMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}
