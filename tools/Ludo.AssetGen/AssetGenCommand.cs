namespace Ludo.AssetGen;

/// <summary>
/// Command line: <c>[--out DIR] [--check]</c>. Without <c>--check</c> the files are written under DIR
/// (default <c>assets/Resources</c> of the repository); with it, everything is generated again into a
/// temporary folder and compared byte for byte with DIR, and the exit code is 1 when anything differs.
/// </summary>
public static class AssetGenCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        string? outDir = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--check": check = true; break;
                default:
                    output.WriteLine("usage: Ludo.AssetGen [--out DIR] [--check]");
                    return 2;
            }
        }
        outDir = Path.GetFullPath(outDir ?? DefaultOut());

        var set = AssetSet.Generate();
        if (!check)
        {
            set.WriteTo(outDir);
            output.WriteLine($"{set.Files.Count} files, {set.Files.Values.Sum(b => (long)b.Length) / 1024} KiB under {outDir}");
            return 0;
        }

        // A second, independent run written to disk, so both the generator and the writer are exercised.
        var temp = Path.Combine(Path.GetTempPath(), "ludo-assetgen-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            AssetSet.Generate().WriteTo(temp);
            var problems = set.Compare(temp);
            problems.AddRange(set.Compare(outDir).Select(p => p + " (in " + outDir + ")"));
            foreach (var p in problems) output.WriteLine(p);
            output.WriteLine(problems.Count == 0 ? $"up to date: {set.Files.Count} files" : $"{problems.Count} differences");
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }

    /// <summary>The repository's <c>assets/Resources</c>: found from the working folder upward, by the solution file.</summary>
    public static string DefaultOut()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln"))) return Path.Combine(dir.FullName, "assets", "Resources");
        return Path.Combine("assets", "Resources");
    }
}
