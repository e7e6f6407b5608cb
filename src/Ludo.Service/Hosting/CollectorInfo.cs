using System.Globalization;

namespace Ludo.Service.Hosting;

/// <summary>
/// The garbage collector the node runs with, as its start line names it: the turn round trip's tail depends on it
/// (bench/README.md), and it is set only from outside the process (runtimeconfig or the DOTNET_ environment).
/// </summary>
public static class CollectorInfo
{
    public static string Describe() => Describe(GC.GetConfigurationVariables());

    /// <summary>The line for the collector's own configuration variables.</summary>
    public static string Describe(IReadOnlyDictionary<string, object> v)
    {
        bool On(string key) => v.TryGetValue(key, out var x) && x is true or "True" or 1L or 1;
        long Number(string key) => v.TryGetValue(key, out var x) && long.TryParse(Convert.ToString(x, CultureInfo.InvariantCulture), out var n) ? n : 0;
        var kind = On("ServerGC") ? "server" : "workstation";
        var background = On("ConcurrentGC") ? "background" : "blocking";
        if (!On("ServerGC")) return $"Collector: {kind}, {background}";
        var heaps = Number("HeapCount");
        var adapting = Number("GCDynamicAdaptationMode") == 1;
        return string.Create(CultureInfo.InvariantCulture,
            $"Collector: {kind}, {background}, {(adapting ? $"heaps adapting to the load, at most {heaps}" : $"{heaps} heaps fixed")}");
    }
}
