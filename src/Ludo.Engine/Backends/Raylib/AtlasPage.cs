using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// One atlas page: a CPU image that pictures are copied into and the GPU texture made from it. Pictures are
/// placed on shelves (rows) with a one-pixel border that repeats their edge pixels, so that filtering at a
/// sprite's edge never picks up its neighbour.
/// </summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    public const int Padding = 1;

    private RL.Image _image;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private bool _dirty = true;
    private bool _disposed;

    public AtlasPage(int size)
    {
        Size = size;
        _image = RL.Raylib.GenImageColor(size, size, RL.Color.Blank);
    }

    public int Size { get; }

    public RL.Texture2D Texture { get; private set; }

    /// <summary>Copies the picture in; false when it does not fit on this page.</summary>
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
        _dirty = true;
        return true;
    }

    /// <summary>The GPU texture with every picture added so far; uploads the page when it changed.</summary>
    public RL.Texture2D Upload()
    {
        if (!_dirty) return Texture;
        _dirty = false;
        if (Texture.Id == 0)
        {
            Texture = RL.Raylib.LoadTextureFromImage(_image);
            RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(Texture, RL.TextureWrap.Clamp);
        }
        else
        {
            RL.Raylib.UpdateTexture(Texture, _image.Data);
        }
        return Texture;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Texture.Id != 0) RL.Raylib.UnloadTexture(Texture);
        RL.Raylib.UnloadImage(_image);
    }

    /// <summary>Copies pixels straight (no blending), then repeats the edges into the padding.</summary>
    private void Blit(RL.Image picture, int x, int y)
    {
        var dst = (uint*)_image.Data;
        var src = (uint*)picture.Data;
        int w = picture.Width, h = picture.Height;
        for (var row = -Padding; row < h + Padding; row++)
        {
            var sy = Math.Clamp(row, 0, h - 1);
            for (var col = -Padding; col < w + Padding; col++)
            {
                var sx = Math.Clamp(col, 0, w - 1);
                dst[(y + row) * Size + x + col] = src[sy * w + sx];
            }
        }
    }
}
