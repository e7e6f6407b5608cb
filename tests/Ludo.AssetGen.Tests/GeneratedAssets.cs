/*
 * Runs the asset generator once and shares the result, in memory as Set and on disk under Root.
 * xUnit creates the fixture before the first test of the collection and disposes it after the
 * last, which deletes the folder. Tests share both copies, so they must not change either.
 */
using Ludo.AssetGen;
using SkiaSharp;

namespace Ludo.AssetGen.Tests;

/// <summary>One generator run for the whole test assembly, written to a temporary folder as the tool would.</summary>
public sealed class GeneratedAssets : IDisposable
{
    public GeneratedAssets()
    {
        Set = AssetSet.Generate();
        Root = Path.Combine(Path.GetTempPath(), "assetgen-tests-" + Guid.NewGuid().ToString("N"));
        Set.WriteTo(Root);
    }

    public AssetSet Set { get; }
    public string Root { get; }

    public string File(string path) => Path.Combine(Root, path);

    /// <summary>
    /// Decode returns null for data it cannot read, which becomes an exception naming the path. The
    /// caller disposes the bitmap.
    /// </summary>
    public SKBitmap Picture(string path) =>
        SKBitmap.Decode(File(path)) ?? throw new InvalidDataException("not a picture: " + path);

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, true);
    }
}

[CollectionDefinition(Name)]
public sealed class GeneratedCollection : ICollectionFixture<GeneratedAssets>
{
    public const string Name = "generated assets";
}
