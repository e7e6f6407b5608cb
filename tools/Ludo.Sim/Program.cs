/*
 * Picks one job from the command line and returns its exit code. Checking a trace, serving a bot,
 * the tournament and tuning are tried in that order and each returns at once, so the simulator
 * runs only when none of them is asked for.
 */
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Sim;

var options = SimOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}

// The result of the check, 0, 1 or 2, becomes the exit code.
if (options.CheckPath is { } checkPath)
    return TraceCheck.Run(checkPath, options.Type, options.Quick, Console.Out);
if (options.ServeBot is { } served)
    return BotServer.Run(served, Console.In, Console.Out);
if (options.Tournament)
{
    new Tournament(options.Matches ?? 20_000, options.Seed, options.Threads, Console.Out).Run(Tournament.AllPairings().Where(p => options.Only == null || p.Name.Contains(options.Only, StringComparison.OrdinalIgnoreCase)).ToList());
    return 0;
}
if (options.Tune)
{
    new Tuner(options.Matches ?? 20_000, options.Seed, options.Threads, Console.Out).Run();
    return 0;
}

Stream? trace = null;
try
{
    // Opened before any match is played, so a path that cannot be written ends the run early with
    // code 2.
    if (options.TracePath != null) trace = new BufferedStream(File.Create(options.TracePath), 1 << 16);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot write the trace to {options.TracePath}: {ex.Message}");
    return 2;
}

// The game's own log lines would dominate the run; keep them out.
DataPaths.Override(Path.Combine(Path.GetTempPath(), $"ludo-sim-{Environment.ProcessId}"));
PlayerPrefs.Store = new PreferenceStore(null);
Credentials.Store = new CredentialStore(null);
EngineRandom.Seed(options.Seed);

var watch = Stopwatch.StartNew();
// The simulator writes to the trace stream, so it is disposed at the end of this block, before the
// stream is.
using (var sim = new Simulator(options, trace))
{
    sim.Run(options.Games);
    watch.Stop();
    // The floor keeps the division below defined however short the run.
    var seconds = Math.Max(watch.Elapsed.TotalSeconds, 1e-9);
    Console.WriteLine($"matches played: {sim.Played}");
    Console.WriteLine($"wins by seat: 0={sim.WinsBySeat[0]} 1={sim.WinsBySeat[1]} 2={sim.WinsBySeat[2]} 3={sim.WinsBySeat[3]}");
    Console.WriteLine($"frames: {sim.Frames}, match set-up {sim.SetupTicks / (double)Stopwatch.Frequency:0.000} s");
    Console.WriteLine($"allocated: {GC.GetTotalAllocatedBytes() / 1e6:0.0} MB, collections gen0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    Console.WriteLine($"matches per second: {sim.Played / seconds:0.0} ({seconds:0.000} s)");
}
// Writes out what is still in the 64 KiB buffer; without it the end of the trace could be lost.
trace?.Dispose();
return 0;
