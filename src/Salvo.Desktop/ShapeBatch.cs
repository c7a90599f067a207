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

    // A solid sphere (or a stretched one) is traced per pixel inside the box that holds it: 12
    // triangles instead of hundreds. Under a software renderer every triangle costs its setup and
    // binning whatever its size, and the field's domes, bullets and coins were two thirds of a
    // frame's triangles. The box's corners carry the sphere's centre and its quadric A (world
    // points x on the surface have (x - centre)·A·(x - centre) = 1/4), so the pixel finds where
    // its ray meets the surface, lights that point as the mesh's vertices were lit, and writes its depth.
    public const string SphereVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec3 worldPos;
        flat out vec3 centre;
        flat out vec3 q0;
        flat out vec3 q1;
        flat out vec3 q2;
        flat out vec4 colour;
        flat out float lit;
        void main()
        {
            worldPos = vertexPosition;
            centre = vertexNormal;
            q0 = vertexTangent.xyz;
            q1 = vec3(vertexTangent.y, vertexTangent.w, vertexTexCoord2.x);
            q2 = vec3(vertexTangent.z, vertexTexCoord2.x, vertexTexCoord2.y);
            colour = vertexColor;
            lit = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SphereFragmentShader = """
        #version 330
        in vec3 worldPos;
        flat in vec3 centre;
        flat in vec3 q0;
        flat in vec3 q1;
        flat in vec3 q2;
        flat in vec4 colour;
        flat in float lit;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform vec3 viewDir;
        uniform float orthographic;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            mat3 q = mat3(q0, q1, q2);
            vec3 d = orthographic > 0.5 ? viewDir : normalize(worldPos - eye);
            vec3 o = worldPos - centre;
            vec3 qd = q * d;
            float a = dot(d, qd), b = dot(o, qd), c = dot(o, q * o) - 0.25;
            float disc = b * b - a * c;
            if (disc < 0.0) discard;
            vec3 x = worldPos + d * ((-b - sqrt(disc)) / a);
            vec3 n = normalize(q * (x - centre));
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.1 * (n.y * 0.5 + 0.5);
            vec3 shade = ambient + lightColor * diffuse + vec3(sky);
            finalColor = vec4(mix(colour.rgb, colour.rgb * shade, lit), colour.a);
            vec4 clip = mvp * vec4(x, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }
        """;

    private readonly (Vector3[] pos, Vector3[] nrm, ushort[] index)[] sources;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient;
    private readonly List<Page>[] pages;
    private readonly int[] current;
    // Traced spheres: pages of boxes whose corners carry the sphere (shapes as made, then mirrored).
    private readonly bool traceSpheres;
    private Material sphereMaterial;
    private readonly int locSphereLightDir, locSphereLightColor, locSphereAmbient, locEye, locViewDir, locOrthographic;
    private readonly List<Page>[] spherePages = [new(), new()];
    private readonly int[] sphereCurrent = new int[2];

    /// <summary>
    /// A run of one mesh kind: room for a fixed number of shapes, with the index buffer made once.
    /// Only the vertices change from frame to frame: under llvmpipe one batch whose indices were
    /// rebuilt every frame drew slower than a call per shape; with the indices fixed it is faster.
    /// </summary>
    private sealed class Page
    {
        public Mesh Mesh;
        public int Capacity, Used;
    }

    /// <summary>Takes the triangles of <paramref name="meshes"/> (indexed, as <see cref="SceneKit.GenMeshes"/> makes them); needs the GL context.</summary>
    /// <param name="traceSpheres">Solid spheres traced per pixel in their box (see <see cref="SphereFragmentShader"/>); false draws their meshes.</param>
    public ShapeBatch(Mesh[] meshes, bool traceSpheres = true)
    {
        this.traceSpheres = traceSpheres;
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
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;

        if (!traceSpheres) return;
        var traced = Raylib.LoadShaderFromMemory(SphereVertexShader, SphereFragmentShader);
        locSphereLightDir = Raylib.GetShaderLocation(traced, "lightDir");
        locSphereLightColor = Raylib.GetShaderLocation(traced, "lightColor");
        locSphereAmbient = Raylib.GetShaderLocation(traced, "ambient");
        locEye = Raylib.GetShaderLocation(traced, "eye");
        locViewDir = Raylib.GetShaderLocation(traced, "viewDir");
        locOrthographic = Raylib.GetShaderLocation(traced, "orthographic");
        sphereMaterial = Raylib.LoadMaterialDefault();
        sphereMaterial.Shader = traced;
        sphereMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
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
        if (!traceSpheres) return;
        Raylib.SetShaderValue(sphereMaterial.Shader, locSphereLightDir, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sphereMaterial.Shader, locSphereLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sphereMaterial.Shader, locSphereAmbient, &ambient, ShaderUniformDataType.Vec3);
    }

    public void Clear()
    {
        Array.Clear(current);
        Array.Clear(sphereCurrent);
        foreach (var list in pages)
            foreach (var page in list) page.Used = 0;
        foreach (var list in spherePages)
            foreach (var page in list) page.Used = 0;
    }

    /// <summary>Adds mesh <paramref name="kind"/> moved by <paramref name="model"/> (row-vector form, as the engine's).</summary>
    public void Add(byte kind, in Matrix4x4 model, Raylib_cs.Color color, bool lighted)
    {
        // A sphere squashed flat has no quadric; its mesh is drawn instead.
        if (traceSpheres && kind is SceneKit.MeshSphere or SceneKit.MeshSmallSphere && Matrix4x4.Invert(model, out var inverse))
        {
            AddTraced(model, inverse, color, lighted);
            return;
        }
        var (sp, sn, _) = sources[kind];
        int n = sp.Length;
        bool mirrored = model.GetDeterminant() < 0f;
        int set = kind * 2 + (mirrored ? 1 : 0);
        var list = pages[set];
        if (current[set] < list.Count && list[current[set]].Used == list[current[set]].Capacity) current[set]++;
        if (current[set] == list.Count) list.Add(NewPage(kind, mirrored));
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

    private void AddTraced(in Matrix4x4 model, in Matrix4x4 inverse, Raylib_cs.Color color, bool lighted)
    {
        var sp = sources[SceneKit.MeshBox].pos;
        int n = sp.Length;
        bool mirrored = model.GetDeterminant() < 0f;
        int set = mirrored ? 1 : 0;
        var list = spherePages[set];
        if (sphereCurrent[set] < list.Count && list[sphereCurrent[set]].Used == list[sphereCurrent[set]].Capacity) sphereCurrent[set]++;
        if (sphereCurrent[set] == list.Count) list.Add(NewPage(SceneKit.MeshBox, mirrored, traced: true));
        var page = list[sphereCurrent[set]];
        int at = page.Used * n;
        // Row vectors: a world point x is (x - centre) times the inverse's 3x3 in the unit sphere's
        // space, so A = inverse3 * inverse3^T, kept as its six numbers.
        var r0 = new Vector3(inverse.M11, inverse.M12, inverse.M13);
        var r1 = new Vector3(inverse.M21, inverse.M22, inverse.M23);
        var r2 = new Vector3(inverse.M31, inverse.M32, inverse.M33);
        var quadric = new Vector4(Vector3.Dot(r0, r0), Vector3.Dot(r0, r1), Vector3.Dot(r0, r2), Vector3.Dot(r1, r1));
        var quadricRest = new Vector2(Vector3.Dot(r1, r2), Vector3.Dot(r2, r2));
        var centre = model.Translation;
        var dp = new Span<Vector3>((Vector3*)page.Mesh.Vertices + at, n);
        for (int i = 0; i < n; i++) dp[i] = Vector3.Transform(sp[i], model);
        new Span<Vector3>((Vector3*)page.Mesh.Normals + at, n).Fill(centre);
        new Span<Vector4>((Vector4*)page.Mesh.Tangents + at, n).Fill(quadric);
        new Span<Vector2>((Vector2*)page.Mesh.TexCoords2 + at, n).Fill(quadricRest);
        new Span<Vector2>((Vector2*)page.Mesh.TexCoords + at, n).Fill(new Vector2(lighted ? 1f : 0f, 0f));
        new Span<Raylib_cs.Color>((Raylib_cs.Color*)page.Mesh.Colors + at, n).Fill(color);
        page.Used++;
    }

    // A page's buffers live in raylib's allocator (it frees them on unload); the vertex arrays are
    // filled in place each frame and sent up, the indices are sent once.
    private Page NewPage(byte kind, bool mirrored, bool traced = false)
    {
        var (sp, _, si) = sources[kind];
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
            if (traceSpheres) DrawTraced();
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
            foreach (var page in pages[set])
            {
                if (page.Used == 0) break;
                var mesh = page.Mesh;
                int nv = page.Used * per;
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, nv * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, nv * sizeof(Vector2), 0);
                Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, nv * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
                mesh.TriangleCount = page.Used * tris;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
        }
    }

    private void DrawTraced()
    {
        if (spherePages[0].Count == 0 && spherePages[1].Count == 0) return;
        // Where the rays start: the camera of the current 3D pass, from rlgl's matrices (which hold
        // the engine's row-vector matrices as they were handed over, so read back transposed).
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        if (!Matrix4x4.Invert(view, out var toWorld)) return;
        var eye = toWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, toWorld));
        float orthographic = projection.M44 > 0.5f ? 1f : 0f;
        var shader = sphereMaterial.Shader;
        Raylib.SetShaderValue(shader, locEye, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewDir, &forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locOrthographic, &orthographic, ShaderUniformDataType.Float);
        int per = sources[SceneKit.MeshBox].pos.Length, tris = sources[SceneKit.MeshBox].index.Length / 3;
        foreach (var list in spherePages)
            foreach (var page in list)
            {
                if (page.Used == 0) break;
                var mesh = page.Mesh;
                int nv = page.Used * per;
                Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, nv * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, nv * sizeof(Vector2), 0);
                Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, nv * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, nv * 4, 0);
                Raylib.UpdateMeshBuffer(mesh, 4, mesh.Tangents, nv * sizeof(Vector4), 0);
                Raylib.UpdateMeshBuffer(mesh, 5, mesh.TexCoords2, nv * sizeof(Vector2), 0);
                mesh.TriangleCount = page.Used * tris;
                Raylib.DrawMesh(mesh, sphereMaterial, Matrix4x4.Identity);
            }
    }

    public void Dispose()
    {
        foreach (var list in pages)
            foreach (var page in list) Raylib.UnloadMesh(page.Mesh);
        foreach (var list in spherePages)
            foreach (var page in list) Raylib.UnloadMesh(page.Mesh);
        Raylib.UnloadMaterial(material);
        if (traceSpheres) Raylib.UnloadMaterial(sphereMaterial);
    }
}
