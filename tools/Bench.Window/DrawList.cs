/*
 * Holds recorded frames in memory and moves them to and from a binary file, so that one process
 * can record and another can replay. An op refers to its texture or font by index and to its text
 * by byte offset, so the lists must keep their order once ops point into them. Save and Load
 * mirror each other, and the file holds neither field names nor a version: a change to the order,
 * type or condition of a write needs the same change in the read.
 */
using System.Numerics;
using Raylib_cs;

namespace Boonjar.Bench.Window;

/// <summary>
/// The draw calls of a run of presented frames, with the texels of every texture and the glyphs of every
/// font they use: written by the game's run, replayed by the bare raylib loop.
/// </summary>
internal sealed class DrawList
{
    /// <summary>
    /// The value goes into the file as one byte, so reordering the members changes the meaning of
    /// files already saved. WorldEnded, BlendOff and BlendOn carry no data and take just that byte.
    /// </summary>
    public enum OpKind : byte { WorldBegan, WorldEnded, Texture, Text, BlendOff, BlendOn }

    /// <summary>
    /// One struct serves all kinds, and Kind decides which fields mean anything. Save writes just
    /// those, so the others come back from Load as zero.
    /// </summary>
    public struct Op
    {
        public OpKind Kind;
        /// <summary>Texture or font index.</summary>
        public int Resource;
        public Rectangle Source, Dest;
        /// <summary>
        /// For a texture this is the pivot, measured within Dest; for text it is the position to
        /// draw at.
        /// </summary>
        public Vector2 Origin;
        public float Rotation, Size, Spacing;
        public Color Tint;
        /// <summary>Start of the text's null-terminated bytes in <see cref="TextBytes"/>.</summary>
        public int TextAt;
        public Camera2D View;
    }

    public sealed class Frame
    {
        public Color Clear;
        public Op[] Ops;
    }

    /// <summary>The top level of a texture as the game uploaded it (premultiplied), and how many mipmap levels it had.</summary>
    public sealed class Texels
    {
        public int Width, Height, Levels = 1;
        public PixelFormat Format;
        public byte[] Data;
    }

    public sealed class Glyphs
    {
        /// <summary>
        /// Texture is an index into DrawList.Textures, because the glyph atlas is saved along with
        /// the other textures.
        /// </summary>
        public int Texture, BaseSize, Padding;
        /// <summary>
        /// Parallel arrays, together with Recs: entry i of each describes the same glyph. The file
        /// stores one count, that of Values, so all five must have that length.
        /// </summary>
        public int[] Values, OffsetX, OffsetY, Advance;
        public Rectangle[] Recs;
    }

    /// <summary>
    /// BinaryWriter puts the low byte first, so the file opens with 4a 44 57 4c, the letters in the
    /// order shown.
    /// </summary>
    private const int Magic = 0x4c57_444a;   // "JDWL"

    public int Width, Height;
    public readonly List<Texels> Textures = new();
    public readonly List<Glyphs> Fonts = new();
    public readonly List<Frame> Frames = new();
    public byte[] TextBytes = Array.Empty<byte>();

    /// <summary>
    /// Counts ops of all kinds, world and blend switches included, and walks the frames again on
    /// each call.
    /// </summary>
    public int OpCount => Frames.Sum(f => f.Ops.Length);

    public int CountOf(OpKind kind) => Frames.Sum(f => f.Ops.Count(o => o.Kind == kind));

    /// <summary>
    /// Replaces an existing file at the path. Each part of variable length is preceded by its
    /// count, which lets Load size its arrays and find where the next part starts.
    /// </summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(Width);
        w.Write(Height);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Levels);
            w.Write((int)t.Format);
            w.Write(t.Data.Length);
            w.Write(t.Data);
        }
        w.Write(Fonts.Count);
        foreach (var f in Fonts)
        {
            w.Write(f.Texture);
            w.Write(f.BaseSize);
            w.Write(f.Padding);
            w.Write(f.Values.Length);
            // Written glyph by glyph and not array by array, so Load has to fill the five arrays
            // in step.
            for (int i = 0; i < f.Values.Length; i++)
            {
                w.Write(f.Values[i]);
                w.Write(f.OffsetX[i]);
                w.Write(f.OffsetY[i]);
                w.Write(f.Advance[i]);
                Write(w, f.Recs[i]);
            }
        }
        w.Write(TextBytes.Length);
        w.Write(TextBytes);
        w.Write(Frames.Count);
        foreach (var frame in Frames)
        {
            Write(w, frame.Clear);
            w.Write(frame.Ops.Length);
            foreach (var op in frame.Ops)
            {
                w.Write((byte)op.Kind);
                // There is no default case, because a kind without data is complete with its byte.
                // A new kind with data needs a case here and in Load, or its fields are silently
                // dropped.
                switch (op.Kind)
                {
                    case OpKind.WorldBegan:
                        w.Write(op.View.Offset.X); w.Write(op.View.Offset.Y);
                        w.Write(op.View.Target.X); w.Write(op.View.Target.Y);
                        w.Write(op.View.Rotation); w.Write(op.View.Zoom);
                        break;
                    case OpKind.Texture:
                        w.Write(op.Resource);
                        Write(w, op.Source);
                        Write(w, op.Dest);
                        w.Write(op.Origin.X); w.Write(op.Origin.Y);
                        w.Write(op.Rotation);
                        Write(w, op.Tint);
                        break;
                    case OpKind.Text:
                        w.Write(op.Resource);
                        w.Write(op.TextAt);
                        w.Write(op.Origin.X); w.Write(op.Origin.Y);
                        w.Write(op.Size); w.Write(op.Spacing);
                        Write(w, op.Tint);
                        break;
                }
            }
        }
    }

    public static DrawList Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Checked before anything else is read, so a foreign file fails here with a clear message
        // and not later on absurd counts.
        if (r.ReadInt32() != Magic) throw new InvalidDataException($"{path} is not a recorded draw list");
        // C# runs object initializers and arguments from left to right, and the reads in this
        // method depend on it: swapping Width and Height here would swap their values.
        var list = new DrawList { Width = r.ReadInt32(), Height = r.ReadInt32() };
        int textures = r.ReadInt32();
        for (int i = 0; i < textures; i++)
        {
            var t = new Texels { Width = r.ReadInt32(), Height = r.ReadInt32(), Levels = r.ReadInt32(), Format = (PixelFormat)r.ReadInt32() };
            // The inner read takes the length and runs first; the outer one then takes that many
            // bytes.
            t.Data = r.ReadBytes(r.ReadInt32());
            list.Textures.Add(t);
        }
        int fonts = r.ReadInt32();
        for (int i = 0; i < fonts; i++)
        {
            var f = new Glyphs { Texture = r.ReadInt32(), BaseSize = r.ReadInt32(), Padding = r.ReadInt32() };
            int n = r.ReadInt32();
            f.Values = new int[n]; f.OffsetX = new int[n]; f.OffsetY = new int[n]; f.Advance = new int[n]; f.Recs = new Rectangle[n];
            for (int g = 0; g < n; g++)
            {
                f.Values[g] = r.ReadInt32();
                f.OffsetX[g] = r.ReadInt32();
                f.OffsetY[g] = r.ReadInt32();
                f.Advance[g] = r.ReadInt32();
                f.Recs[g] = ReadRectangle(r);
            }
            list.Fonts.Add(f);
        }
        list.TextBytes = r.ReadBytes(r.ReadInt32());
        int frames = r.ReadInt32();
        for (int i = 0; i < frames; i++)
        {
            var frame = new Frame { Clear = ReadColor(r), Ops = new Op[r.ReadInt32()] };
            for (int k = 0; k < frame.Ops.Length; k++)
            {
                var op = new Op { Kind = (OpKind)r.ReadByte() };
                switch (op.Kind)
                {
                    case OpKind.WorldBegan:
                        op.View = new Camera2D
                        {
                            Offset = new Vector2(r.ReadSingle(), r.ReadSingle()),
                            Target = new Vector2(r.ReadSingle(), r.ReadSingle()),
                            Rotation = r.ReadSingle(),
                            Zoom = r.ReadSingle(),
                        };
                        break;
                    case OpKind.Texture:
                        op.Resource = r.ReadInt32();
                        op.Source = ReadRectangle(r);
                        op.Dest = ReadRectangle(r);
                        op.Origin = new Vector2(r.ReadSingle(), r.ReadSingle());
                        op.Rotation = r.ReadSingle();
                        op.Tint = ReadColor(r);
                        break;
                    case OpKind.Text:
                        op.Resource = r.ReadInt32();
                        op.TextAt = r.ReadInt32();
                        op.Origin = new Vector2(r.ReadSingle(), r.ReadSingle());
                        op.Size = r.ReadSingle();
                        op.Spacing = r.ReadSingle();
                        op.Tint = ReadColor(r);
                        break;
                }
                frame.Ops[k] = op;
            }
            list.Frames.Add(frame);
        }
        return list;
    }

    private static void Write(BinaryWriter w, Rectangle r)
    {
        w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
    }

    /// <summary>
    /// Four floats, 16 bytes, in the order X, Y, Width, Height that Write uses.
    /// </summary>
    private static Rectangle ReadRectangle(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Color c)
    {
        w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A);
    }

    private static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
