using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>The scene pass's shader and meshes; the bare replay loop of the benchmarks draws with the same ones.</summary>
internal static unsafe class SceneKit
{
    // Lit per vertex: the shapes are low-poly with flat faces, so this looks the same as per-pixel
    // lighting, and a software rasteriser (llvmpipe, where most of a frame goes on shading pixels)
    // is left a fragment shader that only writes a colour.
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A little sky light from above keeps faces turned away from the sun readable.
            float sky = 0.1 * (n.y * 0.5 + 0.5);
            vec3 shade = ambient + lightColor * diffuse + vec3(sky);
            fragColor = vec4(mix(colDiffuse.rgb, colDiffuse.rgb * shade, lit), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The window's flags. No multisampling: under a software renderer (llvmpipe) 4× multisampling
    /// cost 40–50 % of a frame, every pixel of every pass paying for it, and the edges it smooths are
    /// mostly the field's small shapes. SALVO_MSAA=1 asks for it again (to compare the look).
    /// </summary>
    public static ConfigFlags WindowFlags { get; } = ConfigFlags.ResizableWindow
        | (Environment.GetEnvironmentVariable("SALVO_MSAA") == "1" ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>The renderer's meshes by number, as the draw log names them.</summary>
    public const byte MeshBox = 0, MeshCylinder = 1, MeshCapsuleBody = 2, MeshDisc = 3, MeshCone = 4, MeshSphere = 5,
        MeshSmallSphere = 6;

    /// <summary>The meshes in <see cref="MeshBox"/>... order, made as the renderer makes them.</summary>
    public static Mesh[] GenMeshes() =>
    [
        Welded(Raylib.GenMeshCube(1f, 1f, 1f)),
        Cylinder(0.5f, 2f, 20),
        Cylinder(0.5f, 1f, 20),
        Cylinder(0.5f, 0.1f, 28),
        Welded(Raylib.GenMeshCone(0.5f, 1f, 20)),
        Welded(Raylib.GenMeshSphere(0.5f, 12, 18)),
        Welded(Raylib.GenMeshSphere(0.5f, 8, 12)),
    ];

    /// <summary>
    /// Spheres under this many pixels across are drawn with <see cref="MeshSmallSphere"/> (8 rings of
    /// 12 sides, 192 triangles): at that size its outline stays within a third of a pixel of the round
    /// one, and a bullet of a few pixels need not cost the 432 triangles of the full sphere.
    /// </summary>
    public const float SmallSpherePixels = 16f;

    /// <summary>
    /// The same triangles with each corner that has the same place and normal stored once.
    /// Raylib makes its round shapes with every triangle's corners apart (a sphere has 1 296
    /// vertices for 247 places), and a software renderer shades every vertex it is given; indexed,
    /// a corner shared by six triangles is shaded once.
    /// </summary>
    public static Mesh Welded(Mesh source)
    {
        int corners = source.Indices != null ? source.TriangleCount * 3 : source.VertexCount;
        var at = new Dictionary<(Vector3, Vector3), ushort>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var index = new ushort[corners];
        var v = (Vector3*)source.Vertices;
        var n = (Vector3*)source.Normals;
        for (int i = 0; i < corners; i++)
        {
            int k = source.Indices != null ? source.Indices[i] : i;
            var key = (v[k], n[k]);
            if (!at.TryGetValue(key, out var w))
            {
                w = checked((ushort)pos.Count);
                at[key] = w;
                pos.Add(v[k]);
                nrm.Add(n[k]);
            }
            index[i] = w;
        }
        Raylib.UnloadMesh(source);
        return Upload(pos, nrm, index);
    }

    /// <summary>
    /// A cylinder standing on y = 0 with raylib's slices and caps, but its side in one band: raylib
    /// cuts the side into eight stacks whose normals are all the same horizontal ones, so the extra
    /// rows change nothing but the vertex count (raylib's cylinder had 231 vertices and 360 triangles;
    /// this one 84 and 80), and a software renderer pays for every vertex and triangle.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var index = new List<ushort>();
        // Side: a column per slice edge (the seam twice, as raylib has it), bottom and top.
        for (int j = 0; j <= slices; j++)
        {
            var a = MathF.Tau * j / slices;
            var n = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
            pos.Add(n * radius); nrm.Add(n);
            pos.Add(n * radius + new Vector3(0f, height, 0f)); nrm.Add(n);
        }
        for (int j = 0; j < slices; j++)
        {
            int b0 = 2 * j, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            Triangle(index, pos, nrm, b0, b1, t1);
            Triangle(index, pos, nrm, b0, t1, t0);
        }
        // Caps: a fan around a centre each.
        foreach (var (y, up) in new[] { (0f, -1f), (height, 1f) })
        {
            var n = new Vector3(0f, up, 0f);
            int centre = pos.Count;
            pos.Add(new Vector3(0f, y, 0f)); nrm.Add(n);
            for (int j = 0; j < slices; j++)
            {
                var a = MathF.Tau * j / slices;
                pos.Add(new Vector3(MathF.Sin(a) * radius, y, -MathF.Cos(a) * radius)); nrm.Add(n);
            }
            for (int j = 0; j < slices; j++)
                Triangle(index, pos, nrm, centre, centre + 1 + j, centre + 1 + (j + 1) % slices);
        }
        return Upload(pos, nrm, index.ToArray());
    }

    // Adds a triangle wound counter-clockwise seen from outside (the side its normals point to), as raylib's are.
    private static void Triangle(List<ushort> index, List<Vector3> pos, List<Vector3> nrm, int a, int b, int c)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(face, nrm[a] + nrm[b] + nrm[c]) < 0f) (b, c) = (c, b);
        index.Add((ushort)a); index.Add((ushort)b); index.Add((ushort)c);
    }

    private static Mesh Upload(List<Vector3> pos, List<Vector3> nrm, ushort[] index)
    {
        int corners = index.Length;
        // Raylib frees a mesh's arrays itself when it is unloaded, so they come from its allocator.
        var m = new Mesh { VertexCount = pos.Count, TriangleCount = corners / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(pos.Count * sizeof(Vector3)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(pos.Count * sizeof(Vector3)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(pos.Count * sizeof(Vector2)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(corners * sizeof(ushort)));
        for (int i = 0; i < pos.Count; i++) { ((Vector3*)m.Vertices)[i] = pos[i]; ((Vector3*)m.Normals)[i] = nrm[i]; }
        for (int i = 0; i < corners; i++) m.Indices[i] = index[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The scene shader in a default material, and where its light and lighting switch go.</summary>
    public static Material LoadMaterial(out int locLightDir, out int locLightColor, out int locAmbient, out int locLit)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>Starts the 3D pass with an OpenGL projection and the engine's view matrix.</summary>
    public static void Begin3D(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }
}
