/*
 * Replays a recorded draw log with two walks over its bytes before drawing. The constructor splits
 * the log into one byte array per frame, then scans those arrays for the glyphs and blank textures
 * they need, so DrawFrame only has to decode and draw. DrawFrame keeps track of an open 3D pass
 * and closes it at the first 2D op. Nothing in the stream marks where an op ends, so the payload
 * sizes in ReadFrames, Skip, DrawFrame and Skip2D must agree. The window must be open from
 * construction until after Dispose.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Salvo.Desktop;

namespace Salvo.BareRaylib;

/// <summary>
/// Reads a draw log the game wrote (SALVO_DRAW_LOG) and draws its frames with plain Raylib-cs calls:
/// the same meshes and scene shader, the same glyph atlas of the font file (text, panels and
/// rectangles from one texture, as the game draws them), pictures as blank
/// textures of their size. Frames repeat in a loop.
/// </summary>
internal sealed unsafe class ReplayPlayer : IDisposable
{
    private readonly List<byte[]> frames = new();
    private readonly Mesh[] meshes;
    private readonly Shader shader;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locLit;
    private readonly GlyphAtlas fonts;
    /// <summary>
    /// Keyed by the recorded width and height, so pictures of equal size share one blank texture.
    /// </summary>
    private readonly Dictionary<(int, int), Texture2D> textures = new();

    /// <summary>
    /// Null unless shapes are batched, which turns the batch?. calls below into no-ops.
    /// </summary>
    private readonly ShapeBatch? batch;
    private readonly RoundedCorners corners;
    private readonly string? only;

    /// <param name="batched">Shapes go out as one mesh, as the game draws them; otherwise one call each.</param>
    /// <param name="only">"3d" or "2d" draws that part of each frame only.</param>
    public ReplayPlayer(string path, string fontFile, bool batched = false, string? only = null)
    {
        this.only = only;
        using (var r = new BinaryReader(File.OpenRead(path)))
        {
            if (r.ReadString() != DrawLog.Magic) throw new InvalidDataException($"{path} is not a draw log");
            ReadFrames(r);
        }
        // DrawFrame takes the index modulo the frame count, so an empty list would divide by zero
        // there.
        if (frames.Count == 0) throw new InvalidDataException($"{path} holds no frame");
        meshes = SceneKit.GenMeshes();
        material = SceneKit.LoadMaterial(out locLightDir, out locLightColor, out locAmbient, out locLit);
        shader = material.Shader;
        if (batched) batch = new ShapeBatch(meshes);
        fonts = new GlyphAtlas(File.ReadAllBytes(fontFile));
        corners = new RoundedCorners(fonts);
        // Needs both the frames and the atlas, so it comes after them.
        LoadFontsAndTextures();
    }

    public int FrameCount => frames.Count;

    // Each frame is kept as its raw bytes and decoded while drawing, as the game decodes its scene.
    private void ReadFrames(BinaryReader r)
    {
        var current = new MemoryStream();
        var w = new BinaryWriter(current);
        while (true)
        {
            var op = (DrawLog.Op)r.ReadByte();
            // A Frame op closes the frame before it. The length test keeps the very first one from
            // storing an empty entry: Frame, Rect, Frame, Text, End gives [Frame, Rect] and
            // [Frame, Text].
            if (op is DrawLog.Op.Frame or DrawLog.Op.End && current.Length > 0)
            {
                frames.Add(current.ToArray());
                current.SetLength(0);
            }
            // End is not stored. A log cut short before it fails with an EndOfStreamException
            // instead of yielding a partial frame.
            if (op == DrawLog.Op.End) return;
            w.Write((byte)op);
            // Payload bytes after the op byte; -1 means the length is in the stream itself. A mesh
            // is a kind byte, a 64-byte matrix, a colour and a float, 73 in all; a texture is two
            // ints, two rectangles and a tint, 44 in all.
            int size = op switch
            {
                DrawLog.Op.Frame => 12,
                DrawLog.Op.Camera => 128,
                DrawLog.Op.Light => 36,
                DrawLog.Op.Mesh => 1 + 64 + 4 + 4,
                DrawLog.Op.Rect => 20,
                DrawLog.Op.Rounded => 24,
                DrawLog.Op.Texture => 8 + 32 + 4,
                _ => -1,
            };
            if (size >= 0) { w.Write(r.ReadBytes(size)); continue; }
            if (op == DrawLog.Op.Trail)
            {
                int n = r.ReadInt32();
                w.Write(n);
                // A vertex is a 12-byte position and a 4-byte colour, so 3 vertices take 48 bytes
                // after the count.
                w.Write(r.ReadBytes(n * 16));
            }
            else if (op == DrawLog.Op.Text)
            {
                // BinaryWriter puts a 7-bit encoded byte count before the UTF-8 text, which
                // Read7Bit takes apart when drawing. The 16 bytes that follow are position, size
                // and colour.
                w.Write(r.ReadString());
                w.Write(r.ReadBytes(16));
            }
            else throw new InvalidDataException($"unknown draw op {(byte)op}");
        }
    }

    /// <summary>
    /// Goes through all frames before asking for an atlas, so the character set is complete by
    /// then. Draw2D looks textures up with no fallback, so a size missed here would throw there.
    /// </summary>
    private void LoadFontsAndTextures()
    {
        var sizes = new HashSet<float>();
        foreach (var f in frames)
        {
            var r = new BinaryReader(new MemoryStream(f));
            while (r.BaseStream.Position < f.Length)
            {
                var op = (DrawLog.Op)r.ReadByte();
                switch (op)
                {
                    case DrawLog.Op.Text:
                        var text = r.ReadString();
                        r.ReadBytes(8);
                        sizes.Add(r.ReadSingle());
                        r.ReadBytes(4);
                        // Runes rather than chars, so a surrogate pair counts as one code point;
                        // control characters such as line breaks get no glyph.
                        foreach (var rune in text.EnumerateRunes()) if (rune.Value >= 0x20) fonts.Add(rune.Value);
                        break;
                    case DrawLog.Op.Texture:
                        int tw = r.ReadInt32(), th = r.ReadInt32();
                        r.ReadBytes(36);
                        if (!textures.ContainsKey((tw, th)))
                        {
                            // A recorded size of zero still gets a 1x1 image, but is filed under
                            // the recorded size so that the lookup in Draw2D finds it.
                            var img = Raylib.GenImageColor(Math.Max(tw, 1), Math.Max(th, 1), Color.White);
                            textures[(tw, th)] = Raylib.LoadTextureFromImage(img);
                            Raylib.UnloadImage(img);
                        }
                        break;
                    default: Skip(r, op); break;
                }
            }
        }
        // The game's font cache, with every size and character the frames use made before they are drawn.
        foreach (var size in sizes) fonts.Get(GlyphAtlas.AtlasSize(size));
    }

    private static void Skip(BinaryReader r, DrawLog.Op op)
    {
        switch (op)
        {
            case DrawLog.Op.Frame: r.ReadBytes(12); break;
            case DrawLog.Op.Camera: r.ReadBytes(128); break;
            case DrawLog.Op.Light: r.ReadBytes(36); break;
            case DrawLog.Op.Mesh: r.ReadBytes(73); break;
            case DrawLog.Op.Rect: r.ReadBytes(20); break;
            case DrawLog.Op.Rounded: r.ReadBytes(24); break;
            case DrawLog.Op.Texture: r.ReadBytes(44); break;
            case DrawLog.Op.Trail: r.ReadBytes(r.ReadInt32() * 16); break;
            case DrawLog.Op.Text: r.ReadString(); r.ReadBytes(16); break;
        }
    }

    /// <summary>
    /// The index wraps: with 3 frames, index 7 draws frame 1. The pointer reads have no bounds
    /// check and rely on ReadFrames having stored only known ops with whole payloads.
    /// </summary>
    public void DrawFrame(int index)
    {
        var f = frames[index % frames.Count];
        // Pinned so that the garbage collector cannot move the array while p walks it.
        fixed (byte* start = f)
        {
            var p = start;
            var end = start + f.Length;
            bool in3D = false;
            while (p < end)
            {
                var op = (DrawLog.Op)(*p++);
                switch (op)
                {
                    case DrawLog.Op.Frame:
                        // Only the last 4 of the 12 bytes are used, as the clear colour; alpha 0
                        // leaves the window uncleared.
                        p += 8;
                        var clear = ReadColor(ref p);
                        if (clear.A > 0) Raylib.ClearBackground(clear);
                        break;
                    case DrawLog.Op.Light:
                        var dir = Read<Vector3>(ref p); var lc = Read<Vector3>(ref p); var amb = Read<Vector3>(ref p);
                        Raylib.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
                        Raylib.SetShaderValue(shader, locLightColor, &lc, ShaderUniformDataType.Vec3);
                        Raylib.SetShaderValue(shader, locAmbient, &amb, ShaderUniformDataType.Vec3);
                        batch?.SetLight(dir, lc, amb);
                        break;
                    case DrawLog.Op.Camera:
                        var proj = Read<Matrix4x4>(ref p); var view = Read<Matrix4x4>(ref p);
                        // A second camera in one frame ends the pass before it, so shapes still in
                        // the batch are drawn with the camera they were added under.
                        if (in3D) End3D();
                        SceneKit.Begin3D(proj, view);
                        batch?.Clear();
                        in3D = true;
                        break;
                    // The guarded cases must precede the plain ones. They still step over the
                    // payload, or the next op would be read from the middle of it.
                    case DrawLog.Op.Mesh when only == "2d": p += 73; break;
                    case DrawLog.Op.Trail when only == "2d":
                        int skipped = Read<int>(ref p);
                        p += skipped * 16;
                        break;
                    case DrawLog.Op.Mesh:
                        byte kind = *p++;
                        var model = Read<Matrix4x4>(ref p);
                        var color = ReadColor(ref p);
                        float lit = Read<float>(ref p);
                        // The game batches solid shapes and draws see-through ones (all after the solid) one by one.
                        if (batch != null && color.A == 255)
                        {
                            // The batch takes the transpose of the matrix that DrawMesh is given
                            // below.
                            batch.Add(kind, Matrix4x4.Transpose(model), color, lit != 0f);
                            break;
                        }
                        // Solid shapes added so far must be on screen before a see-through one
                        // blends over them; clearing keeps End3D from drawing them twice.
                        if (batch != null) { batch.Draw(); batch.Clear(); }
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                        Raylib.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Float);
                        Raylib.DrawMesh(meshes[kind], material, model);
                        break;
                    case DrawLog.Op.Trail:
                        int n = Read<int>(ref p);
                        batch?.Draw();
                        batch?.Clear();
                        // With depth writes off, overlapping see-through triangles do not hide one
                        // another, while the depth test still hides them behind solid shapes.
                        Rlgl.DisableDepthMask();
                        Rlgl.Begin(DrawMode.Triangles);
                        for (int i = 0; i < n; i++)
                        {
                            var v = Read<Vector3>(ref p); var c = ReadColor(ref p);
                            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                            Rlgl.Vertex3f(v.X, v.Y, v.Z);
                        }
                        Rlgl.End();
                        // Rlgl only queues the vertices, so they are flushed here while depth
                        // writes are still off.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthMask();
                        break;
                    default:
                        // The 2D part of the frame starts: close the 3D pass as the game does.
                        if (in3D) { End3D(); in3D = false; }
                        if (only == "3d") { Skip2D(op, ref p); break; }
                        Draw2D(op, ref p);
                        break;
                }
            }
            // A frame without any 2D op still has its 3D pass open here.
            if (in3D) End3D();
        }
    }

    private void End3D()
    {
        // The batch has to go out while the 3D pass is still open.
        batch?.Draw();
        batch?.Clear();
        SceneKit.End3D();
    }

    private void Draw2D(DrawLog.Op op, ref byte* p)
    {
        switch (op)
        {
            case DrawLog.Op.Rect:
                var rect = Read<Rectangle>(ref p);
                corners.Fill(rect, ReadColor(ref p));
                break;
            case DrawLog.Op.Rounded:
                var rr = Read<Rectangle>(ref p); float roundness = Read<float>(ref p); var rc = ReadColor(ref p);
                // Roundness is a fraction of half the shorter side: 0.5 on a 100 by 40 rectangle
                // gives a radius of 10.
                corners.Draw(rr, roundness * MathF.Min(rr.Width, rr.Height) / 2f, rc);
                break;
            case DrawLog.Op.Texture:
                int tw = Read<int>(ref p), th = Read<int>(ref p);
                var src = Read<Rectangle>(ref p); var dst = Read<Rectangle>(ref p); var tc = ReadColor(ref p);
                Raylib.DrawTexturePro(textures[(tw, th)], src, dst, Vector2.Zero, 0f, tc);
                break;
            case DrawLog.Op.Text:
                int len = Read7Bit(ref p);
                var text = Encoding.UTF8.GetString(p, len);
                p += len;
                var at = Read<Vector2>(ref p); float size = Read<float>(ref p); var color = ReadColor(ref p);
                // Goes through the same AtlasSize mapping as the loading step, so it asks for an
                // atlas size already requested there.
                Raylib.DrawTextEx(fonts.Get(GlyphAtlas.AtlasSize(size)), text, at, size, 0f, color);
                break;
        }
    }

    private static void Skip2D(DrawLog.Op op, ref byte* p)
    {
        switch (op)
        {
            case DrawLog.Op.Rect: p += 20; break;
            case DrawLog.Op.Rounded: p += 24; break;
            case DrawLog.Op.Texture: p += 44; break;
            case DrawLog.Op.Text: int len = Read7Bit(ref p); p += len + 16; break;
        }
    }

    /// <summary>
    /// Copies the raw bytes as they lie, so the field order of T must match the order in the log.
    /// Text of any length can come before, so p may be unaligned.
    /// </summary>
    private static T Read<T>(ref byte* p) where T : unmanaged
    {
        var v = *(T*)p;
        p += sizeof(T);
        return v;
    }

    private static Color ReadColor(ref byte* p)
    {
        var c = new Color(p[0], p[1], p[2], p[3]);
        p += 4;
        return c;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit set while more follow: 0xAC 0x02 gives 44
    /// + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private static int Read7Bit(ref byte* p)
    {
        int value = 0, shift = 0;
        byte b;
        do { b = *p++; value |= (b & 0x7F) << shift; shift += 7; } while ((b & 0x80) != 0);
        return value;
    }

    public void Dispose()
    {
        batch?.Dispose();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        // This unloads the material's shader too, so the shader field needs no call of its own.
        Raylib.UnloadMaterial(material);
        fonts.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
    }
}
