namespace Ludo.AssetGen;

/// <summary>The generated files by resource path ("Board/Red/Pawn.png"), held in memory until written or compared.</summary>
public sealed class AssetSet
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<(string Path, Func<byte[]> Make)> _jobs = [];

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Queues one file; <see cref="Generate"/> makes all of them, each on its own, in parallel.</summary>
    public void Add(string path, Func<byte[]> make)
    {
        if (_jobs.Any(j => j.Path == path)) throw new InvalidOperationException("drawn twice: " + path);
        _jobs.Add((path, make));
    }

    /// <summary>Every picture and sound of the game.</summary>
    public static AssetSet Generate()
    {
        var a = new AssetSet();
        BoardArt.Draw(a);
        DiceArt.Draw(a);
        FaceArt.Draw(a);
        UiArt.Draw(a);
        AccountArt.Draw(a);
        AudioGen.Draw(a);
        AppArt.Draw(a);
        // Each file depends only on its own drawing code and seeds, so the order of work changes nothing.
        var made = new byte[a._jobs.Count][];
        Parallel.For(0, a._jobs.Count, i => made[i] = a._jobs[i].Make());
        for (var i = 0; i < made.Length; i++) a._files.Add(a._jobs[i].Path, made[i]);
        a._jobs.Clear();
        return a;
    }

    /// <summary>Writes every file under <paramref name="root"/>, leaving unchanged files untouched.</summary>
    public void WriteTo(string root)
    {
        foreach (var (path, bytes) in _files)
        {
            var file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(file, bytes);
        }
    }

    /// <summary>
    /// How the files under <paramref name="root"/> differ from this set: missing, changed, or there without
    /// being generated. Empty when the folder holds exactly this output.
    /// </summary>
    public List<string> Compare(string root)
    {
        var problems = new List<string>();
        foreach (var (path, bytes) in _files)
        {
            var file = Path.Combine(root, path);
            if (!File.Exists(file)) problems.Add("missing: " + path);
            else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) problems.Add("differs: " + path);
        }
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!_files.ContainsKey(rel)) problems.Add("not generated: " + rel);
            }
        }
        problems.Sort(StringComparer.Ordinal);
        return problems;
    }
}
