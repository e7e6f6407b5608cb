using Ludo.Service.Hosting;

using System.Runtime;

namespace Ludo.Service.Tests;

public class CollectorInfoTests
{
    // The collector's variables as the runtime gives them: flags as booleans, numbers as longs.
    [Theory]
    [InlineData(true, true, 15L, 1L, "Collector: server, background, heaps adapting to the load, at most 15")]
    [InlineData(true, true, 4L, 0L, "Collector: server, background, 4 heaps fixed")]
    [InlineData(true, false, 8L, 0L, "Collector: server, blocking, 8 heaps fixed")]
    [InlineData(false, true, 1L, 1L, "Collector: workstation, background")]
    public void The_start_line_names_the_collector_as_it_runs(bool server, bool concurrent, long heaps, long adaptation, string expected)
    {
        var variables = new Dictionary<string, object>
        {
            ["ServerGC"] = server, ["ConcurrentGC"] = concurrent, ["HeapCount"] = heaps, ["GCDynamicAdaptationMode"] = adaptation,
        };
        Assert.Equal(expected, CollectorInfo.Describe(variables));
    }

    [Fact]
    public void The_runtimes_own_variables_are_read()
    {
        // the test host's collector, whatever it is, is named and not mistaken for another
        Assert.StartsWith(GCSettings.IsServerGC ? "Collector: server" : "Collector: workstation", CollectorInfo.Describe());
    }
}
