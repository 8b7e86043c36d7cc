/*
 * Turns the backend's drawing callbacks into a DrawList. FrameBegan opens a frame, the calls after
 * it collect ops, and FrameEnded copies them into the list; calls outside such a pair are ignored.
 * Textures and fonts get an index at first use, but texels are read only in Save, so Save must run
 * while the textures are still loaded and the window's graphics context exists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Boonjar.Platform.Desktop;
using Raylib_cs;

namespace Boonjar.Bench.Window;

/// <summary>Records every presented frame's draw calls through the backend's trace.</summary>
internal sealed unsafe class DrawRecorder : IDrawTrace
{
    private readonly DrawList _list;
    /// <summary>
    /// Keyed by the device's texture id, so an id must stand for the same texture throughout a
    /// recording.
    /// </summary>
    private readonly Dictionary<uint, int> _textureIndex = new();
    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<uint, int> _fontIndex = new();
    private readonly List<DrawList.Op> _ops = new();
    private readonly List<byte> _text = new();
    private Color _clear;
    /// <summary>
    /// False until the first FrameBegan, so a recorder attached in the middle of a frame does not
    /// record its tail.
    /// </summary>
    private bool _inFrame;

    public DrawRecorder(int width, int height) => _list = new DrawList { Width = width, Height = height };

    public int Frames => _list.Frames.Count;

    public void FrameBegan(Color clear)
    {
        _clear = clear;
        _ops.Clear();
        _inFrame = true;
    }

    public void WorldBegan(Camera2D view)
    {
        if (_inFrame) _ops.Add(new DrawList.Op { Kind = DrawList.OpKind.WorldBegan, View = view });
    }

    public void WorldEnded()
    {
        if (_inFrame) _ops.Add(new DrawList.Op { Kind = DrawList.OpKind.WorldEnded });
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (!_inFrame) return;
        _ops.Add(new DrawList.Op
        {
            Kind = DrawList.OpKind.Texture, Resource = TextureIndex(texture),
            Source = source, Dest = dest, Origin = origin, Rotation = rotation, Tint = tint,
        });
    }

    public void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color tint)
    {
        if (!_inFrame) return;
        // The caller's pointer is not kept: the bytes are copied with a closing zero, and the op
        // stores where they start. After "Hi" at 0 the next text starts at 3.
        int at = _text.Count;
        for (sbyte* p = text; *p != 0; p++) _text.Add((byte)*p);
        _text.Add(0);
        _ops.Add(new DrawList.Op
        {
            Kind = DrawList.OpKind.Text, Resource = FontIndex(font), TextAt = at,
            Origin = position, Size = size, Spacing = spacing, Tint = tint,
        });
    }

    public void Blending(bool on)
    {
        if (_inFrame) _ops.Add(new DrawList.Op { Kind = on ? DrawList.OpKind.BlendOn : DrawList.OpKind.BlendOff });
    }

    public void FrameEnded()
    {
        if (!_inFrame) return;
        _inFrame = false;
        // ToArray copies, because _ops is cleared and reused for the next frame.
        _list.Frames.Add(new DrawList.Frame { Clear = _clear, Ops = _ops.ToArray() });
    }

    private int TextureIndex(Texture2D t)
    {
        if (_textureIndex.TryGetValue(t.Id, out int i)) return i;
        i = _textures.Count;
        _textures.Add(t);
        _textureIndex[t.Id] = i;
        return i;
    }

    private int FontIndex(Font font)
    {
        // A font is recognised by its atlas texture, and its metrics are copied at first use.
        if (_fontIndex.TryGetValue(font.Texture.Id, out int i)) return i;
        int n = font.GlyphCount;
        // The atlas goes through TextureIndex, so Save stores it with the other textures.
        var g = new DrawList.Glyphs
        {
            Texture = TextureIndex(font.Texture), BaseSize = font.BaseSize, Padding = font.GlyphPadding,
            Values = new int[n], OffsetX = new int[n], OffsetY = new int[n], Advance = new int[n], Recs = new Rectangle[n],
        };
        for (int k = 0; k < n; k++)
        {
            g.Values[k] = font.Glyphs[k].Value;
            g.OffsetX[k] = font.Glyphs[k].OffsetX;
            g.OffsetY[k] = font.Glyphs[k].OffsetY;
            g.Advance[k] = font.Glyphs[k].AdvanceX;
            g.Recs[k] = font.Recs[k];
        }
        i = _list.Fonts.Count;
        _list.Fonts.Add(g);
        _fontIndex[font.Texture.Id] = i;
        return i;
    }

    /// <summary>Reads the top level of every texture used back from the device and writes the list.</summary>
    public DrawList Save(string path)
    {
        // Refilled from _textures in the same order, so the indices in the ops stay right and a
        // second Save does not double the entries.
        _list.Textures.Clear();
        foreach (var t in _textures)
        {
            Image img = Raylib.LoadImageFromTexture(t);
            int bytes = Raylib.GetPixelDataSize(img.Width, img.Height, img.Format);
            var data = new byte[bytes];
            Marshal.Copy((IntPtr)img.Data, data, 0, bytes);
            _list.Textures.Add(new DrawList.Texels { Width = img.Width, Height = img.Height, Levels = t.Mipmaps, Format = img.Format, Data = data });
            // The image is native memory that the garbage collector does not free, so it is
            // released once the bytes are copied.
            Raylib.UnloadImage(img);
        }
        _list.TextBytes = _text.ToArray();
        _list.Save(path);
        return _list;
    }
}
