using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// A frame's solid shapes in a few draws: per mesh kind, one mesh holding every shape of that kind,
/// moved into world space here, in the order added (near to far). Drawn one by one, each shape cost
/// a draw call, a colour and a uniform upload; a few hundred a frame. Solid shapes behind the depth
/// test look the same in any order; see-through ones are left to the caller, one by one.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    // Same light as the one-by-one shader; the world-space normal and the lighting switch come per vertex.
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.1 * (n.y * 0.5 + 0.5);
            vec3 shade = ambient + lightColor * diffuse + vec3(sky);
            fragColor = vec4(mix(vertexColor.rgb, vertexColor.rgb * shade, vertexTexCoord.x), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly (Vector3[] pos, Vector3[] nrm, ushort[] index)[] sources;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient;
    private readonly List<Page>[] pages;
    private readonly int[] current;
    // Round shapes traced per pixel in their boxes; null draws their meshes.
    private readonly TracedShapes? traced;
    /// <summary>
    /// A run of one mesh kind: room for a fixed number of shapes, with the index buffer made once.
    /// Only the vertices change from frame to frame: under llvmpipe one batch whose indices were
    /// rebuilt every frame drew slower than a call per shape; with the indices fixed it is faster.
    /// </summary>
    internal sealed class Page
    {
        public Mesh Mesh;
        public int Capacity, Used;
    }

    /// <summary>Takes the triangles of <paramref name="meshes"/> (indexed, as <see cref="SceneKit.GenMeshes"/> makes them); needs the GL context.</summary>
    /// <param name="trace">Solid spheres and cylinders traced per pixel in their boxes (see <see cref="TracedShapes"/>); false draws their meshes.</param>
    /// <param name="tracedFragment">The tracer's fragment program, null for its own (another only to try one that fails).</param>
    public ShapeBatch(Mesh[] meshes, bool trace = true, string? tracedFragment = null)
    {
        sources = new (Vector3[], Vector3[], ushort[])[meshes.Length];
        // Per kind, a set of pages for shapes as made and one for mirrored ones (a negative scale),
        // whose triangles turn the other way.
        pages = new List<Page>[meshes.Length * 2];
        current = new int[meshes.Length * 2];
        for (int i = 0; i < meshes.Length; i++) sources[i] = Copy(meshes[i]);
        for (int i = 0; i < pages.Length; i++) pages[i] = new List<Page>();
        var shader = Raylib.LoadShaderFromMemory(VertexShader, SceneKit.FragmentShader);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        material = MaterialOf(shader);
        if (trace) traced = TracedShapes.TryCreate(sources[SceneKit.MeshBox].pos, sources[SceneKit.MeshBox].index, tracedFragment ?? TracedShapes.FragmentShader);
    }

    /// <summary>True when round shapes are traced; false when asked not to or the tracer did not build.</summary>
    public bool Traced => traced != null;

    /// <summary>A default material drawing with <paramref name="shader"/>, untinted (the colours come per vertex).</summary>
    internal static Material MaterialOf(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return m;
    }

    private static (Vector3[], Vector3[], ushort[]) Copy(Mesh m)
    {
        var p = new ReadOnlySpan<Vector3>(m.Vertices, m.VertexCount).ToArray();
        var q = new ReadOnlySpan<Vector3>(m.Normals, m.VertexCount).ToArray();
        var i = new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3).ToArray();
        return (p, q, i);
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(material.Shader, locLightDir, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, locLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        traced?.SetLight(direction, color, ambient);
    }

    public void Clear()
    {
        Array.Clear(current);
        foreach (var list in pages)
            foreach (var page in list) page.Used = 0;
        traced?.Clear();
    }

    /// <summary>Adds mesh <paramref name="kind"/> moved by <paramref name="model"/> (row-vector form, as the engine's).</summary>
    public void Add(byte kind, in Matrix4x4 model, Raylib_cs.Color color, bool lighted)
    {
        if (traced != null && traced.TryAdd(kind, model, color, lighted)) return;
        var (sp, sn, _) = sources[kind];
        int n = sp.Length;
        bool mirrored = model.GetDeterminant() < 0f;
        int set = kind * 2 + (mirrored ? 1 : 0);
        var list = pages[set];
        if (current[set] < list.Count && list[current[set]].Used == list[current[set]].Capacity) current[set]++;
        if (current[set] == list.Count) list.Add(NewPage(sources[kind].pos, sources[kind].index, mirrored));
        var page = list[current[set]];
        int at = page.Used * n;
        // Normals go by the inverse transpose, so stretched shapes keep faces lit right; a shape
        // squashed flat has no inverse, and any normal of its plane is as good as another.
        var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        var dp = new Span<Vector3>((Vector3*)page.Mesh.Vertices + at, n);
        var dn = new Span<Vector3>((Vector3*)page.Mesh.Normals + at, n);
        for (int i = 0; i < n; i++)
        {
            dp[i] = Vector3.Transform(sp[i], model);
            dn[i] = Vector3.TransformNormal(sn[i], normalMatrix);
        }
        new Span<Vector2>((Vector2*)page.Mesh.TexCoords + at, n).Fill(new Vector2(lighted ? 1f : 0f, 0f));
        new Span<Raylib_cs.Color>((Raylib_cs.Color*)page.Mesh.Colors + at, n).Fill(color);
        page.Used++;
    }

    // A page's buffers live in raylib's allocator (it frees them on unload); the vertex arrays are
    // filled in place each frame and sent up, the indices are sent once.
    // Traced pages carry two more arrays (see TracedShapes).
    internal static Page NewPage(Vector3[] sp, ushort[] si, bool mirrored, bool traced = false)
    {
        int per = sp.Length;
        int shapes = Math.Min(ushort.MaxValue / per, 1024);
        var m = new Mesh { VertexCount = shapes * per, TriangleCount = shapes * si.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(m.VertexCount * sizeof(Vector3)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(m.VertexCount * sizeof(Vector2)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(m.VertexCount * sizeof(Vector3)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(m.VertexCount * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(shapes * si.Length * sizeof(ushort)));
        if (traced)
        {
            m.Tangents = (float*)Raylib.MemAlloc((uint)(m.VertexCount * sizeof(Vector4)));
            m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(m.VertexCount * sizeof(Vector2)));
        }
        for (int s = 0; s < shapes; s++)
            for (int i = 0; i < si.Length; i++)
            {
                // Mirrored: each triangle's last two corners swapped.
                int from = !mirrored ? i : (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };
                m.Indices[s * si.Length + i] = (ushort)(si[from] + s * per);
            }
        Raylib.UploadMesh(ref m, true);
        return new Page { Mesh = m, Capacity = shapes };
    }

    /// <summary>Draws what was added through the current 3D camera (rlgl's matrices): each kind's shapes in the order added.</summary>
    public void Draw()
    {
        // The shapes are closed, so faces turned away from the camera are always hidden; not setting
        // them up halves a software renderer's work here. The engine's view matrix mirrors the world,
        // which turns the meshes' front faces clockwise on screen: so it is "front" faces that go.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        try
        {
            DrawPages();
            traced?.Draw();
        }
        finally
        {
            Rlgl.SetCullFace(CullBack);
            Rlgl.DisableBackfaceCulling();
        }
    }

    // rlgl's names for glCullFace's two sides.
    private const int CullFront = 0, CullBack = 1;

    private void DrawPages()
    {
        for (int set = 0; set < pages.Length; set++)
        {
            int per = sources[set / 2].pos.Length, tris = sources[set / 2].index.Length / 3;
            DrawPages(pages[set], per, tris, material);
        }
    }

    /// <summary>Sends up what is used of each page's vertex arrays (and of a traced page's two more) and draws it.</summary>
    internal static void DrawPages(List<Page> list, int per, int tris, Material material)
    {
        foreach (var page in list)
        {
            if (page.Used == 0) break;
            var mesh = page.Mesh;
            int nv = page.Used * per;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, nv * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, nv * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, nv * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
            if (mesh.Tangents != null)
            {
                Raylib.UpdateMeshBuffer(mesh, 4, mesh.Tangents, nv * sizeof(Vector4), 0);
                Raylib.UpdateMeshBuffer(mesh, 5, mesh.TexCoords2, nv * sizeof(Vector2), 0);
            }
            mesh.TriangleCount = page.Used * tris;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        foreach (var list in pages)
            foreach (var page in list) Raylib.UnloadMesh(page.Mesh);
        traced?.Dispose();
        Raylib.UnloadMaterial(material);
    }
}
