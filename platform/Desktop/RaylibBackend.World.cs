using System.Numerics;
using Boonjar.Platform.UI;
using RL = Raylib_cs.Raylib;
using Camera2D = Raylib_cs.Camera2D;
using Rectangle = Raylib_cs.Rectangle;

namespace Boonjar.Platform.Desktop;

public sealed partial class RaylibBackend
{
    /// <summary>One thing the world pass draws: a sprite or a whole particle system.</summary>
    private struct DrawItem
    {
        public int Order;
        public long Seq;
        public SpriteRenderer Sprite;
        public ParticleSystem Particles;
    }

    // Filled by a walk of the scene each frame; grown only when the scene outgrows them.
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private Camera[] _screenCams = new Camera[4];
    private int _screenCamCount;
    private Camera[] _targetCams = new Camera[4];
    private int _targetCamCount;
    private Canvas[] _canvases = new Canvas[8];
    private int _canvasCount;

    // Particle systems sort after the sprites of their order.
    private const long ParticleSeqBase = long.MaxValue / 2;

    private void Gather(Engine engine)
    {
        _itemCount = _screenCamCount = _targetCamCount = _canvasCount = 0;
        var roots = engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);

        var playing = engine.Particles.Playing;
        for (int i = 0; i < playing.Count; i++)
        {
            var ps = playing[i];
            if (ps.AliveCount == 0 || ps.IsDestroyed || !ps.gameObject.activeInHierarchy) continue;
            AddItem(new DrawItem { Order = ps.sortingOrder, Seq = ParticleSeqBase + i, Particles = ps });
        }

        SortItems();
        SortCameras(_screenCams, _screenCamCount);
        SortCameras(_targetCams, _targetCamCount);
        SortCanvases();
        LoadNewAssets();
    }

    /// <summary>
    /// Pictures and fonts about to be drawn for the first time are loaded together, decoded on all
    /// cores: the first frame and every newly opened window show up sooner.
    /// </summary>
    private void LoadNewAssets()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            var sprite = item.Sprite != null ? item.Sprite.sprite : item.Particles.sprite;
            if (GpuResources.NeedsLoad(sprite)) _gpu.Queue(sprite);
        }
        for (int i = 0; i < _canvasCount; i++) QueueCanvasAssets(_canvases[i].transform);
        _gpu.LoadQueued();
    }

    /// <summary>
    /// Uploads what a prepared scene had decoded while the window opened (see <see cref="GpuResources.DecodeAhead"/>),
    /// so that its first frame only draws.
    /// </summary>
    public void LoadAhead(PreparedScene scene)
    {
        if (!IsWindowReady || _detached) return;
        foreach (var sprite in scene.FirstPictures) _gpu.Queue(sprite);
        foreach (var font in scene.FirstFonts) _gpu.Queue(font);
        _gpu.LoadQueued();
    }

    private void QueueCanvasAssets(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UI.Image img) { if (GpuResources.NeedsLoad(img.sprite)) _gpu.Queue(img.sprite); }
            else if (c is Text text && GpuResources.NeedsLoad(text.font) && !string.IsNullOrEmpty(text.text)) _gpu.Queue(text.font);
        }
        for (int i = 0; i < t.childCount; i++) QueueCanvasAssets(t.GetChild(i));
    }

    private void Walk(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        bool isCanvas = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SpriteRenderer sr)
            {
                if (sr.sprite != null) AddItem(new DrawItem { Order = sr.sortingOrder, Seq = sr.creationIndex, Sprite = sr });
            }
            else if (c is Camera cam)
            {
                if (cam.targetTexture == null) Push(ref _screenCams, ref _screenCamCount, cam);
                else if (!cam.targetTexture.IsReleased) Push(ref _targetCams, ref _targetCamCount, cam);
            }
            else if (c is Canvas canvas)
            {
                Push(ref _canvases, ref _canvasCount, canvas);
                isCanvas = true;
            }
        }
        // A canvas's tree is drawn by the canvas pass.
        if (isCanvas) return;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject);
    }

    private void AddItem(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    private static void Push<T>(ref T[] array, ref int count, T value)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = value;
    }

    // Insertion sorts: the order barely changes frame to frame, and they allocate nothing.
    private void SortItems()
    {
        var a = _items;
        for (int i = 1; i < _itemCount; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].Order > x.Order || (a[j].Order == x.Order && a[j].Seq > x.Seq)))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    private static void SortCameras(Camera[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].depth > x.depth) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private void SortCanvases()
    {
        var a = _canvases;
        for (int i = 1; i < _canvasCount; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].sortingOrder > x.sortingOrder) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    /// <summary>
    /// The world through one camera into a w x h target. raylib's y points down, so world points are
    /// drawn at (x, -y) and angles are negated; the zoom fits 2 x orthographicSize units to the height.
    /// </summary>
    private void DrawWorld(Camera cam, int w, int h)
    {
        float ortho = cam.orthographicSize;
        if (!(ortho > 0f) || w <= 0 || h <= 0) return;
        float zoom = h / (2f * ortho);
        var p = cam.transform.position;
        var view = new Camera2D
        {
            Offset = new Vector2(w * 0.5f, h * 0.5f),
            Target = new Vector2(p.X, -p.Y),
            Rotation = 0f,
            Zoom = zoom,
        };
        float halfW = w * 0.5f / zoom;
        float minX = p.X - halfW, maxX = p.X + halfW, minY = p.Y - ortho, maxY = p.Y + ortho;

        BeginWorld(view);
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Sprite != null) DrawSprite(item.Sprite, minX, maxX, minY, maxY);
            else DrawParticles(item.Particles);
        }
        EndWorld();
    }

    private void DrawSprite(SpriteRenderer sr, float minX, float maxX, float minY, float maxY)
    {
        if (sr.color.a <= 0f) return;
        var sprite = sr.sprite;
        var th = _gpu.SpriteTexture(sprite);
        if (!th.Ok) return;
        var t = sr.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        float tw = th.Texture.Width, tht = th.Texture.Height;
        float w, hgt;
        if (sr.drawSize is { } ds)
        {
            w = ds.X;
            hgt = ds.Y;
        }
        else
        {
            float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
            w = (sprite.Width > 0 ? sprite.Width : tw) / ppu;
            hgt = (sprite.Height > 0 ? sprite.Height : tht) / ppu;
        }
        w *= scale.X;
        hgt *= scale.Y;
        if (w == 0f || hgt == 0f || float.IsNaN(w) || float.IsNaN(hgt)) return;

        var extend = sr.extendTo;
        float reach = extend is { } e ? MathF.Abs(e.X) + MathF.Abs(e.Y) : MathF.Abs(w) + MathF.Abs(hgt);
        if (pos.X + reach < minX || pos.X - reach > maxX || pos.Y + reach < minY || pos.Y - reach > maxY) return;

        if (HasSlice(sprite))
        {
            w = MathF.Abs(w);
            hgt = MathF.Abs(hgt);
            float ppu = sprite.PixelsPerUnit > 0f ? sprite.PixelsPerUnit : 100f;
            DrawSliced(th.Texture, sprite, new Vector2(pos.X, -pos.Y), w, hgt,
                new Vector2(sprite.PivotX * w, (1f - sprite.PivotY) * hgt), -ZDegrees(t.rotation), SliceScale(sprite, tw, tht, 1f / ppu, w, hgt), Premul(sr.color));
            return;
        }

        // A negative scale mirrors the picture about its pivot.
        float px = sprite.PivotX, py = sprite.PivotY;
        var src = new Rectangle(0, 0, tw, tht);
        if (w < 0f) { w = -w; px = 1f - px; src.Width = -tw; }
        if (hgt < 0f) { hgt = -hgt; py = 1f - py; src.Height = -tht; }

        var dest = new Rectangle(pos.X, -pos.Y, w, hgt);
        var origin = new Vector2(px * w, (1f - py) * hgt);
        if (extend is { } reachTo)
        {
            // A larger quad around the picture; texture coordinates past its edges repeat the edge pixels.
            float ew = MathF.Max(MathF.Abs(reachTo.X), w), eh = MathF.Max(MathF.Abs(reachTo.Y), hgt);
            float mx = (ew - w) * 0.5f, my = (eh - hgt) * 0.5f;
            src = new Rectangle(src.X - mx / w * src.Width, src.Y - my / hgt * src.Height, ew / w * src.Width, eh / hgt * src.Height);
            dest.Width = ew;
            dest.Height = eh;
            origin += new Vector2(mx, my);
        }
        if (th.Opaque && sr.color.a >= 1f)
            DrawOpaqueTraced(th.Texture, src, dest, origin, -ZDegrees(t.rotation), Premul(sr.color));
        else
            DrawTextureTraced(th.Texture, src, dest, origin, -ZDegrees(t.rotation), Premul(sr.color));
    }

    private void DrawParticles(ParticleSystem ps)
    {
        var th = ps.sprite != null ? _gpu.SpriteTexture(ps.sprite) : null;
        if (th == null || !th.Ok) th = _gpu.Dot;
        if (!th.Ok) return;
        float tw = th.Texture.Width, tht = th.Texture.Height;
        float aspect = ps.sprite != null && ps.sprite.Width > 0 && ps.sprite.Height > 0
            ? (float)ps.sprite.Height / ps.sprite.Width
            : tht / tw;
        var src = new Rectangle(0, 0, tw, tht);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var pt = ref particles[i];
            float w = pt.Size;
            if (!(w > 0f)) continue;
            float hgt = w * aspect;
            var c = ps.ColorAt(pt);
            if (c.a <= 0f) continue;
            var dest = new Rectangle(pt.Position.X, -pt.Position.Y, w, hgt);
            DrawTextureTraced(th.Texture, src, dest, new Vector2(w * 0.5f, hgt * 0.5f), -pt.Angle, Premul(c));
        }
    }

    /// <summary>
    /// Destination units per picture pixel for the borders: the sprite's own pixel size, but never more
    /// than the rectangle allows in either direction, so a panel drawn smaller than its picture shrinks
    /// whole instead of losing the middle of its rounded ends.
    /// </summary>
    private static float SliceScale(Sprite sprite, float tw, float th, float natural, float w, float h)
    {
        float sw = sprite.Width > 0 ? sprite.Width : tw, sh = sprite.Height > 0 ? sprite.Height : th;
        return MathF.Min(natural, MathF.Min(w / sw, h / sh));
    }

    private static bool HasSlice(Sprite sprite) => sprite.Slice is { Length: 4 } sl && (sl[0] | sl[1] | sl[2] | sl[3]) > 0;

    /// <summary>
    /// Nine-slice drawing: corners keep their size, edges stretch one way, the middle both ways.
    /// Insets are sprite pixels (left, top, right, bottom); borderScale turns them into destination units,
    /// shrunk together when the rectangle is smaller than its borders. The pieces turn about the shared origin.
    /// </summary>
    private static void DrawSliced(Raylib_cs.Texture2D tex, Sprite sprite, Vector2 at, float w, float h, Vector2 origin,
        float rotation, float borderScale, Raylib_cs.Color tint)
    {
        if (w <= 0f || h <= 0f) return;
        var sl = sprite.Slice;
        float tw = tex.Width, th = tex.Height;
        float sw = sprite.Width > 0 ? sprite.Width : tw, sh = sprite.Height > 0 ? sprite.Height : th;
        float kx = tw / sw, ky = th / sh;
        float l = Math.Max(0, sl[0]), t = Math.Max(0, sl[1]), r = Math.Max(0, sl[2]), b = Math.Max(0, sl[3]);
        // Insets that overlap in the picture itself are cut back to meet in the middle.
        if (l + r > sw) { float f = sw / (l + r); l *= f; r *= f; }
        if (t + b > sh) { float f = sh / (t + b); t *= f; b *= f; }

        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        if (dl + dr > w) { float f = w / (dl + dr); dl *= f; dr *= f; }
        if (dt + db > h) { float f = h / (dt + db); dt *= f; db *= f; }

        Span<float> dx = stackalloc float[] { 0f, dl, w - dr, w };
        Span<float> dy = stackalloc float[] { 0f, dt, h - db, h };
        // The stretched middle keeps half a texel off its borders, so their colour does not bleed in.
        Span<float> sx = stackalloc float[] { 0f, l * kx, tw - r * kx, tw };
        Span<float> sy = stackalloc float[] { 0f, t * ky, th - b * ky, th };
        Span<float> mx = stackalloc float[] { l > 0f ? 0.5f : 0f, r > 0f ? 0.5f : 0f };
        Span<float> my = stackalloc float[] { t > 0f ? 0.5f : 0f, b > 0f ? 0.5f : 0f };
        if (sx[2] - sx[1] <= mx[0] + mx[1]) mx[0] = mx[1] = 0f;
        if (sy[2] - sy[1] <= my[0] + my[1]) my[0] = my[1] = 0f;
        for (int row = 0; row < 3; row++)
        {
            float ph = dy[row + 1] - dy[row];
            float y0 = sy[row] + (row == 1 ? my[0] : 0f), y1 = sy[row + 1] - (row == 1 ? my[1] : 0f);
            if (ph <= 0f || y1 <= y0) continue;
            for (int col = 0; col < 3; col++)
            {
                float pw = dx[col + 1] - dx[col];
                float x0 = sx[col] + (col == 1 ? mx[0] : 0f), x1 = sx[col + 1] - (col == 1 ? mx[1] : 0f);
                if (pw <= 0f || x1 <= x0) continue;
                DrawTextureTraced(tex, new Rectangle(x0, y0, x1 - x0, y1 - y0), new Rectangle(at.X, at.Y, pw, ph),
                    origin - new Vector2(dx[col], dy[row]), rotation, tint);
            }
        }
    }
}
