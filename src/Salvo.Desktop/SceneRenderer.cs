using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Draws a world's shapes, trails and 3D labels through its main camera. The engine's
/// view matrix already maps its left-handed world into a right-handed view space, so it
/// and an OpenGL-style projection go straight to rlgl. That mapping mirrors triangle
/// winding: the batch of solid shapes culls "front" faces for it (see <see cref="ShapeBatch"/>);
/// shapes drawn one by one (see-through ones, or all with SALVO_DRAW_UNBATCHED=1) are not culled.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly FontCache fonts;
    private readonly Shader shader;
    private Material material;
    private readonly Mesh[] meshes;
    private readonly int locLightDir, locLightColor, locAmbient, locLit;
    // Made at the size of a full field (about 450 shapes, a trail per bullet) so they do not grow while it fills.
    private readonly List<Shape> shapes = new(1024);
    private readonly List<(Shape shape, float depth)> transparent = new(64);
    private readonly List<(Shape shape, float depth, int order)> opaque = new(1024);
    private readonly List<TrailRenderer> trails = new(512);
    private readonly List<TextLabel3D> labels = new(256);
    private readonly List<(TextLabel3D label, Vector3 screen)> labelOrder = new(256);

    private readonly ShapeBatch? batch;

    /// <summary>SALVO_DRAW_UNBATCHED=1 draws every shape with its own call (the reference the batched pass is checked against).</summary>
    public static bool BatchedByDefault { get; } = Environment.GetEnvironmentVariable("SALVO_DRAW_UNBATCHED") != "1";

    public SceneRenderer(FontCache fonts) : this(fonts, BatchedByDefault) { }

    /// <param name="trace">Batched solid spheres and cylinders are traced per pixel in their boxes; false draws their meshes (to compare).</param>
    /// <param name="tracedFragment">The tracer's fragment program, null for its own (another only to try one that fails).</param>
    public SceneRenderer(FontCache fonts, bool batched, bool trace = true, string? tracedFragment = null)
    {
        this.fonts = fonts;
        material = SceneKit.LoadMaterial(out locLightDir, out locLightColor, out locAmbient, out locLit);
        shader = material.Shader;

        // Raylib's cylinders and cones stand on y = 0; they are moved down to centre them when drawn.
        meshes = SceneKit.GenMeshes();
        if (batched) batch = new ShapeBatch(meshes, trace, tracedFragment);
        if (batch != null && trace && !batch.Traced) Log.Error(TracerNotBuilt);
    }

    /// <summary>Spheres under this many pixels across get the mesh with fewer sides; 0 draws every sphere in full.</summary>
    public float SmallSpherePixels { get; set; } = SceneKit.SmallSpherePixels;

    /// <summary>True when the frame's shapes go out as one mesh.</summary>
    public bool Batched => batch != null;

    /// <summary>Logged once, when the batch is made, if the tracing program does not build: round shapes are drawn as meshes.</summary>
    public const string TracerNotBuilt = "traced shapes: shader did not build, drawing round shapes as meshes";

    /// <summary>True when batched round shapes are traced per pixel rather than drawn as meshes.</summary>
    public bool Traced => batch?.Traced == true;

    /// <summary>Clears to the camera's background and draws the 3D pass; labels come in <see cref="DrawLabels"/>.</summary>
    public void Draw(World world, Camera? cam)
    {
        var clear = cam == null ? Raylib_cs.Color.Black : cam.ClearsBackground ? cam.Background.ToRaylib() : default;
        DrawLog.BeginFrame(world.Screen.Width, world.Screen.Height, clear);
        if (cam == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        if (cam.ClearsBackground) Raylib.ClearBackground(clear);

        var scene = world.Rendering;
        var light = scene.Settings;
        SetVec3(locLightDir, light.LightDirection);
        SetVec3(locLightColor, new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B));
        SetVec3(locAmbient, new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B));
        batch?.SetLight(light.LightDirection, new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B),
            new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B));
        if (DrawLog.On)
            DrawLog.Light(light.LightDirection, new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B),
                new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B));

        Begin3D(cam);
        try
        {
            shapes.Clear();
            scene.CollectShapes(cam, shapes);
            transparent.Clear();
            var camPos = cam.Transform.Position;
            var camFwd = cam.Transform.Forward;
            opaque.Clear();
            foreach (var s in shapes)
            {
                float depth = Vector3.Dot(s.Transform.Position - camPos, camFwd);
                if (s.Color.A < 0.999f) transparent.Add((s, depth));
                else opaque.Add((s, depth, opaque.Count));
            }
            // Solid shapes near to far: the depth test then rejects hidden pixels before they are
            // shaded, and a software rasteriser spends most of a frame shading pixels. Shapes that
            // sit in front of big ones are the common case here (cannons on the deck on the ground).
            opaque.Sort(static (a, b) =>
            {
                int c = a.depth.CompareTo(b.depth);
                return c != 0 ? c : a.order.CompareTo(b.order);
            });
            // Solid shapes go out in one batch per mesh kind (near to far within each kind); the
            // few see-through ones one by one, as their order is the picture.
            pixelsPerUnit = PixelsPerUnit(cam, world.Screen.Height);
            batch?.Clear();
            foreach (var (s, depth, _) in opaque) DrawShape(s, depth, batch);
            batch?.Draw();
            // See-through shapes last, far to near, over everything solid.
            transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
            foreach (var (s, depth) in transparent) DrawShape(s, depth, null);

            trails.Clear();
            scene.CollectTrails(cam, trails);
            if (trails.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (var t in trails) DrawTrail(t, camPos);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
        }
        finally { End3D(); }
    }

    /// <summary>Labels go over the 3D pass as screen text sized by their distance, far ones first.</summary>
    public void DrawLabels(World world, Camera? cam)
    {
        if (cam == null) return;
        labels.Clear();
        world.Rendering.CollectLabels(cam, labels);
        labelOrder.Clear();
        foreach (var l in labels)
        {
            var sp = cam.WorldToScreenPoint(l.Transform.Position);
            if (sp.Z <= cam.NearClip) continue;
            labelOrder.Add((l, sp));
            fonts.Require(l.Characters);
        }
        labelOrder.Sort(static (a, b) => b.screen.Z.CompareTo(a.screen.Z));

        var screenH = (float)world.Screen.Height;
        var tan = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        foreach (var (l, sp) in labelOrder)
        {
            var px = LabelPixels(cam, l, sp, screenH, tan);
            if (px == 0f) continue;
            DrawCentredText(l.Characters, new Vector2(sp.X, sp.Y), px, l.Color, l.OutlineColor);
        }
    }

    // The text size a label is drawn at; 0 when too small to draw.
    private static float LabelPixels(Camera cam, TextLabel3D l, Vector3 screen, float screenH, float tan)
    {
        var px = cam.Orthographic
            ? l.Size * screenH / (2f * cam.OrthographicSize)
            : l.Size * screenH / (2f * screen.Z * tan);
        return px < 2f ? 0f : MathF.Min(px, screenH);
    }

    /// <summary>
    /// Tells the font which sizes and characters the labels <see cref="DrawLabels"/> would draw now
    /// need, without drawing (no GL): the start-up thread prepares their atlas with the interface's.
    /// </summary>
    public static void WantLabelFonts(World world, FontCache fonts)
    {
        var cam = Camera.Main(world);
        if (cam == null) return;
        var found = new List<TextLabel3D>();
        world.Rendering.CollectLabels(cam, found);
        var screenH = (float)world.Screen.Height;
        var tan = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        foreach (var l in found)
        {
            var sp = cam.WorldToScreenPoint(l.Transform.Position);
            if (sp.Z <= cam.NearClip) continue;
            fonts.Require(l.Characters);
            var px = LabelPixels(cam, l, sp, screenH, tan);
            if (px > 0f) fonts.Want(px);
        }
    }

    private void DrawCentredText(ReadOnlySpan<char> text, Vector2 centre, float px, Salvo.Engine.Color color, Salvo.Engine.Color outline)
    {
        // Lines are walked in place: a label's text may be the characters it keeps, with no string.
        int lineCount = text.Count('\n') + 1;
        var lineH = px * 1.15f;
        var y = centre.Y - lineH * lineCount / 2f + (lineH - px) / 2f;
        var col = color.ToRaylib();
        var ol = outline.ToRaylib();
        var o = MathF.Max(1f, px / 18f);
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            var w = fonts.Measure(line, px).X;
            var pos = new Vector2(MathF.Round(centre.X - w / 2f), MathF.Round(y));
            if (ol.A > 0)
            {
                fonts.Draw(line, pos + new Vector2(-o, 0), px, ol);
                fonts.Draw(line, pos + new Vector2(o, 0), px, ol);
                fonts.Draw(line, pos + new Vector2(0, -o), px, ol);
                fonts.Draw(line, pos + new Vector2(0, o), px, ol);
            }
            fonts.Draw(line, pos, px, col);
            y += lineH;
        }
    }

    // Screen pixels a world unit covers at depth 1 (perspective) or anywhere (orthographic).
    private float pixelsPerUnit;
    private bool orthographic;

    private float PixelsPerUnit(Camera cam, int screenHeight)
    {
        orthographic = cam.Orthographic;
        return orthographic
            ? screenHeight / (2f * cam.OrthographicSize)
            : screenHeight / (2f * MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f));
    }

    /// <summary>The sphere mesh for a sphere of this model matrix at this depth: fewer triangles when it is small on screen.</summary>
    private byte SphereMesh(in Matrix4x4 model, float depth)
    {
        // The widest axis: a stretched sphere is as round as its longest outline needs.
        var size = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        var px = orthographic ? size * pixelsPerUnit : depth > 1e-3f ? size * pixelsPerUnit / depth : float.MaxValue;
        return px < SmallSpherePixels ? SceneKit.MeshSmallSphere : SceneKit.MeshSphere;
    }

    private void DrawShape(Shape s, float depth, ShapeBatch? into)
    {
        var model = s.Transform.LocalToWorldMatrix;
        var c = s.Color.ToRaylib();
        var lit = s.Lit ? 1f : 0f;
        if (into == null)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = c;
            Raylib.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Float);
        }
        switch (s.Kind)
        {
            case ShapeKind.Box: DrawMesh(into, SceneKit.MeshBox, model, c, lit); break;
            case ShapeKind.Sphere: DrawMesh(into, SphereMesh(model, depth), model, c, lit); break;
            case ShapeKind.Cylinder: DrawMesh(into, SceneKit.MeshCylinder, Matrix4x4.CreateTranslation(0, -1f, 0) * model, c, lit); break;
            case ShapeKind.Disc: DrawMesh(into, SceneKit.MeshDisc, Matrix4x4.CreateTranslation(0, -0.05f, 0) * model, c, lit); break;
            case ShapeKind.Cone: DrawMesh(into, SceneKit.MeshCone, Matrix4x4.CreateTranslation(0, -0.5f, 0) * model, c, lit); break;
            case ShapeKind.Capsule:
                DrawMesh(into, SceneKit.MeshCapsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0) * model, c, lit);
                DrawMesh(into, SceneKit.MeshSphere, Matrix4x4.CreateTranslation(0, 0.5f, 0) * model, c, lit);
                DrawMesh(into, SceneKit.MeshSphere, Matrix4x4.CreateTranslation(0, -0.5f, 0) * model, c, lit);
                break;
        }
    }

    // Raylib reads its matrices column by column; System.Numerics stores them row by row.
    private void DrawMesh(ShapeBatch? into, byte kind, Matrix4x4 model, Raylib_cs.Color color, float lit)
    {
        if (DrawLog.On) DrawLog.Mesh(kind, Matrix4x4.Transpose(model), color, lit);
        if (into != null) into.Add(kind, model, color, lit != 0f);
        else Raylib.DrawMesh(meshes[kind], material, Matrix4x4.Transpose(model));
    }

    private static void DrawTrail(TrailRenderer t, Vector3 camPos)
    {
        var pts = t.Points;
        var head = t.Transform.Position;
        int n = pts.Count + 1;
        if (n < 2) return;
        Span<Vector3> p = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        Span<float> age = n <= 256 ? stackalloc float[n] : new float[n];
        // Newest first: the object, then recorded points back in time.
        p[0] = head; age[0] = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            p[i + 1] = pts[pts.Count - 1 - i].Position;
            age[i + 1] = t.AgeFraction(pts[pts.Count - 1 - i]);
        }

        Span<Vector3> logged = DrawLog.On ? new Vector3[(n - 1) * 6] : default;
        Span<Raylib_cs.Color> loggedC = DrawLog.On ? new Raylib_cs.Color[(n - 1) * 6] : default;
        int k = 0;
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        Raylib_cs.Color prevC = default;
        for (int i = 0; i < n; i++)
        {
            var along = i == 0 ? p[0] - p[1] : i == n - 1 ? p[i - 1] - p[i] : p[i - 1] - p[i + 1];
            var toCam = camPos - p[i];
            var side = Vector3.Cross(along, toCam);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
            var half = t.WidthAt(age[i]) * 0.5f;
            var l = p[i] - side * half;
            var r = p[i] + side * half;
            var c = t.ColorAt(age[i]).ToRaylib();
            if (i > 0)
            {
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(r, c);
                Vertex(prevL, prevC); Vertex(r, c); Vertex(l, c);
                if (!logged.IsEmpty)
                {
                    logged[k] = prevL; logged[k + 1] = prevR; logged[k + 2] = r; logged[k + 3] = prevL; logged[k + 4] = r; logged[k + 5] = l;
                    loggedC[k] = prevC; loggedC[k + 1] = prevC; loggedC[k + 2] = c; loggedC[k + 3] = prevC; loggedC[k + 4] = c; loggedC[k + 5] = c;
                    k += 6;
                }
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
        if (!logged.IsEmpty) DrawLog.Trail(logged, loggedC);

        static void Vertex(Vector3 v, Raylib_cs.Color c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    private static void Begin3D(Camera cam)
    {
        var proj = GlProjection(cam);
        var view = cam.ViewMatrix;
        SceneKit.Begin3D(proj, view);
        if (DrawLog.On) DrawLog.Camera(proj, view);
    }

    private static void End3D() => SceneKit.End3D();

    /// <summary>
    /// The camera's projection with OpenGL's depth range (-1..1) instead of System.Numerics' 0..1;
    /// X and Y are the engine's, so picking and drawing agree.
    /// </summary>
    public static Matrix4x4 GlProjection(Camera cam)
    {
        var m = cam.ProjectionMatrix;
        float n = cam.NearClip, f = cam.FarClip;
        if (cam.Orthographic)
        {
            m.M33 = 2f / (n - f);
            m.M43 = (n + f) / (n - f);
        }
        else
        {
            m.M33 = (f + n) / (n - f);
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        DrawLog.Close();
        batch?.Dispose();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        // The material owns the shader; unloading it frees both.
        Raylib.UnloadMaterial(material);
    }
}
