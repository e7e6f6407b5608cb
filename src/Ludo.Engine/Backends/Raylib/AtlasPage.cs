using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// One atlas page: a GPU texture that pictures are copied into, each where it is placed. Pictures are
/// placed on shelves (rows) with a one-pixel border that repeats their edge pixels, so that filtering at a
/// sprite's edge never picks up its neighbour. The page keeps no copy of its pixels in memory: a
/// 2048-pixel page is 16 MB, and three of them held after upload were most of the game's native heap.
/// </summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    public const int Padding = 1;

    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private bool _disposed;

    public AtlasPage(int size)
    {
        Size = size;
        // The blank picture lives only until the texture is made from it.
        var blank = RL.Raylib.GenImageColor(size, size, RL.Color.Blank);
        try
        {
            Texture = RL.Raylib.LoadTextureFromImage(blank);
        }
        finally
        {
            RL.Raylib.UnloadImage(blank);
        }
        RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(Texture, RL.TextureWrap.Clamp);
    }

    public int Size { get; }

    public RL.Texture2D Texture { get; }

    /// <summary>Copies the picture in (straight to the texture); false when it does not fit on this page.</summary>
    public bool TryAdd(RL.Image picture, out int x, out int y)
    {
        int w = picture.Width + 2 * Padding, h = picture.Height + 2 * Padding;
        x = y = 0;
        if (w > Size || h > Size) return false;
        if (_shelfX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Size) return false;
        x = _shelfX + Padding;
        y = _shelfY + Padding;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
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
