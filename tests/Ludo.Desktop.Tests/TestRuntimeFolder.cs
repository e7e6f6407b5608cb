using System.Runtime.CompilerServices;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The built-in service that tests start inside this process notes its data folder in a runtime folder of this test
/// run, never in the user's own, where a game of the user's would find a test's folder.
/// </summary>
internal static class TestRuntimeFolder
{
    public static string Path { get; } = Directory.CreateTempSubdirectory("ludo-tests-run-").FullName;

    [ModuleInitializer]
    internal static void Use()
    {
        EmbeddedServiceData.RuntimeOverride = Path;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        };
    }
}
