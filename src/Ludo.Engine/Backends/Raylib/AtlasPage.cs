using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// One atlas page: a GPU texture that pictures are copied into, each where it is placed. Pictures are
/// placed by a skyline packer with a one-pixel border that repeats their edge pixels, so that filtering at
/// a sprite's edge never picks up its neighbour. The page keeps no copy of its pixels in memory (a
/// 2048-pixel page is 16 MB), and its texture is only as tall as its pictures need: it starts low and
/// grows by whole steps, its pixels copied across, up to a square.
/// </summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    public const int Padding = 1;

    /// <summary>Rows a page starts with and grows by.</summary>
    public const int Step = 256;

    private readonly SkylinePacker _packer;
    private bool _disposed;

    public AtlasPage(int size)
    {
        Size = size;
        _packer = new SkylinePacker(size);
        Texture = Blank(size, Math.Min(Step, size));
    }

    /// <summary>The page's width, and the height it may grow to.</summary>
    public int Size { get; }

    public RL.Texture2D Texture { get; private set; }

    /// <summary>Copies the picture in (straight to the texture); false when it does not fit on this page.</summary>
    public bool TryAdd(RL.Image picture, out int x, out int y)
    {
        int w = picture.Width + 2 * Padding, h = picture.Height + 2 * Padding;
        x = y = 0;
        if (!_packer.TryPlace(w, h, Size, out var px, out var py)) return false;
        if (_packer.UsedHeight > Texture.Height) Grow(Math.Min(Size, (_packer.UsedHeight + Step - 1) / Step * Step));
        x = px + Padding;
        y = py + Padding;
        Blit(picture, x, y);
        return true;
    }

    /// <summary>The GPU texture with every picture added so far.</summary>
    public RL.Texture2D Upload() => Texture;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Texture.Id != 0) RL.Raylib.UnloadTexture(Texture);
    }

    private static RL.Texture2D Blank(int width, int height)
    {
        // The blank picture lives only until the texture is made from it.
        var blank = RL.Raylib.GenImageColor(width, height, RL.Color.Blank);
        RL.Texture2D texture;
        try
        {
            texture = RL.Raylib.LoadTextureFromImage(blank);
        }
        finally
        {
            RL.Raylib.UnloadImage(blank);
        }
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(texture, RL.TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A taller texture with the old one's pixels at the top; the old one goes.</summary>
    private void Grow(int height)
    {
        // Draws already batched refer to the old texture and its heights: they go out before it does.
        RL.Rlgl.DrawRenderBatchActive();
        var old = Texture;
        var pixels = RL.Raylib.LoadImageFromTexture(old);
        var grown = Blank(Size, height);
        try
        {
            RL.Raylib.ImageFormat(ref pixels, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.UpdateTextureRec(grown, new RL.Rectangle(0, 0, pixels.Width, pixels.Height), pixels.Data);
        }
        finally
        {
            RL.Raylib.UnloadImage(pixels);
        }
        Texture = grown;
        RL.Raylib.UnloadTexture(old);
        NativeHeap.Trim();
    }

    /// <summary>Copies pixels straight (no blending) with the edges repeated into the padding, into the texture's region.</summary>
    private void Blit(RL.Image picture, int x, int y)
    {
        var src = (uint*)picture.Data;
        int w = picture.Width, h = picture.Height;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        var padded = new uint[pw * ph];
        for (var row = 0; row < ph; row++)
        {
            var sy = Math.Clamp(row - Padding, 0, h - 1);
            for (var col = 0; col < pw; col++)
                padded[row * pw + col] = src[sy * w + Math.Clamp(col - Padding, 0, w - 1)];
        }
        fixed (uint* pixels = padded)
            RL.Raylib.UpdateTextureRec(Texture, new RL.Rectangle(x - Padding, y - Padding, pw, ph), pixels);
    }
}
