/*
 * Checks that generated assets are repeatable and that a folder can be compared with them. Two
 * tests go through the command entry point and judge it by exit code and printed output. The third
 * works on the set shared by the collection fixture, but writes it to a temporary folder of its
 * own, because it damages files there.
 */
namespace Ludo.AssetGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class DeterminismTests(GeneratedAssets assets)
{
    /// <summary>The committed resources folder of the repository.</summary>
    private static string CommittedRoot()
    {
        // Climbs from the test binaries until a folder holds Ludo.sln, so the depth of the build
        // output does not matter; past the drive root dir is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln"))) return Path.Combine(dir.FullName, "assets", "Resources");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void Check_mode_finds_the_committed_resources_identical_to_two_fresh_runs()
    {
        var output = new StringWriter();
        var code = AssetGenCommand.Run(["--check", "--out", CommittedRoot()], output);
        Assert.True(code == 0, output.ToString());
    }

    [Fact]
    public void Compare_reports_changed_missing_and_stray_files()
    {
        var copy = Path.Combine(Path.GetTempPath(), "assetgen-compare-" + Guid.NewGuid().ToString("N"));
        try
        {
            assets.Set.WriteTo(copy);
            Assert.Empty(assets.Set.Compare(copy));

            var changed = Path.Combine(copy, "Board", "Red", "Pawn.png");
            var bytes = File.ReadAllBytes(changed);
            // XOR with a non-zero value changes the byte for certain while the file length stays
            // the same, so the comparison has to look at content.
            bytes[^20] ^= 0x55;
            File.WriteAllBytes(changed, bytes);
            File.Delete(Path.Combine(copy, "Audio", "Pawn_Move.wav"));
            File.WriteAllText(Path.Combine(copy, "Board", "stray.txt"), "left over");

            // The lists are compared element by element, so the order of the three reports counts
            // as well as their text.
            Assert.Equal(["differs: Board/Red/Pawn.png", "missing: Audio/Pawn_Move.wav", "not generated: Board/stray.txt"], assets.Set.Compare(copy));

            // Writing again repairs the changed and missing files and leaves others alone.
            assets.Set.WriteTo(copy);
            Assert.Equal(["not generated: Board/stray.txt"], assets.Set.Compare(copy));
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    [Fact]
    public void Unknown_arguments_print_the_usage_and_fail()
    {
        var output = new StringWriter();
        Assert.Equal(2, AssetGenCommand.Run(["--bogus"], output));
        Assert.Contains("usage", output.ToString());
    }
}
