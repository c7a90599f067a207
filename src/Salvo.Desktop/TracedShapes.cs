using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop;

/// <summary>
/// Solid spheres and cylinders (discs and capsule bodies too) traced per pixel inside the box that
/// holds them: 12 triangles a shape instead of 80 to 432. Under a software renderer every triangle
/// costs its setup and binning whatever its size, and on the field these round shapes were most of
/// a frame's triangles. Each box corner carries the inverse of its shape's matrix; a pixel follows
/// its ray in the shape's own space (where the sphere or cylinder is the unit one of the mesh),
/// lights the point where the ray enters as the meshes' corners were lit, and writes its depth.
/// Shapes squashed flat have no inverse; the caller draws their meshes.
/// </summary>
internal sealed unsafe class TracedShapes : IDisposable
{
    /// <summary>What can be traced: sphere, and cylinders standing on y = 0 of these heights (the meshes' own).</summary>
    private static readonly (byte kind, bool sphere, float height)[] Kinds =
    [
        (SceneKit.MeshSphere, true, 1f),
        (SceneKit.MeshCylinder, false, 2f),
        (SceneKit.MeshCapsuleBody, false, 1f),
        (SceneKit.MeshDisc, false, 0.1f),
    ];

    private const string VertexShaderHead = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec3 boxLow;
        uniform vec3 boxSize;
        uniform vec3 eye;
        uniform vec3 viewDir;
        uniform float orthographic;
        out vec3 worldPos;
        out vec3 shapePos;
        flat out vec3 ray;
        flat out mat3 toShape;
        flat out vec4 colour;
        flat out float lit;
        """;

    // Row vectors, as the engine's matrices: a world point w is (w - centre) times the inverse in the
    // shape's space; with the inverse's rows as the columns of toShape that is toShape * (w - centre).
    // The centre is not needed: the corner's own place in the shape's space is known (its number in
    // the box), so the eye's place there is toShape * (eye - corner) + corner's place.
    private const string VertexShaderMain = """
        void main()
        {
            vec3 corner = boxLow + (boxCorners[gl_VertexID % boxCorners.length()] + 0.5) * boxSize;
            toShape = mat3(vertexNormal, vertexTangent.xyz, vec3(vertexTangent.w, vertexTexCoord2));
            worldPos = vertexPosition;
            shapePos = corner;
            ray = orthographic > 0.5 ? toShape * viewDir : toShape * (eye - vertexPosition) + corner;
            colour = vertexColor;
            lit = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec3 worldPos;
        in vec3 shapePos;
        flat in vec3 ray;
        flat in mat3 toShape;
        flat in vec4 colour;
        flat in float lit;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform vec3 viewDir;
        uniform float orthographic;
        uniform float sphere;
        uniform float height;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            // The same line in both spaces, so a distance t along one is the same point on the other.
            vec3 o = shapePos;
            vec3 d = orthographic > 0.5 ? ray : shapePos - ray;
            vec3 dw = orthographic > 0.5 ? viewDir : worldPos - eye;
            // The ray starts on the box, which may be the cap's own plane: a hit a hair behind the start counts.
            float t = 1e30;
            vec3 n;
            if (sphere > 0.5)
            {
                float a = dot(d, d), b = dot(o, d), c = dot(o, o) - 0.25;
                float disc = b * b - a * c;
                if (disc < 0.0) discard;
                t = (-b - sqrt(disc)) / a;
                n = o + d * t;
            }
            else
            {
                // The side, where the ray first meets the round wall between the caps.
                float a = dot(d.xz, d.xz), b = dot(o.xz, d.xz), c = dot(o.xz, o.xz) - 0.25;
                float disc = b * b - a * c;
                if (a > 1e-12 && disc >= 0.0)
                {
                    float ts = (-b - sqrt(disc)) / a;
                    vec3 p = o + d * ts;
                    if (p.y >= 0.0 && p.y <= height) { t = ts; n = vec3(p.x, 0.0, p.z); }
                }
                // The cap the ray comes down (or up) to, where it is inside the circle.
                if (abs(d.y) > 1e-12)
                {
                    float capY = d.y < 0.0 ? height : 0.0;
                    float tc = (capY - o.y) / d.y;
                    vec3 p = o + d * tc;
                    if (dot(p.xz, p.xz) <= 0.25 && tc < t) { t = tc; n = vec3(0.0, d.y < 0.0 ? 1.0 : -1.0, 0.0); }
                }
                if (t > 1e29) discard;
            }
            // A normal goes from the shape's space to the world by the inverse's transpose.
            n = normalize(transpose(toShape) * n);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.1 * (n.y * 0.5 + 0.5);
            vec3 shade = ambient + lightColor * diffuse + vec3(sky);
            finalColor = vec4(mix(colour.rgb, colour.rgb * shade, lit), colour.a);
            vec4 clip = mvp * vec4(worldPos + dw * t, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }
        """;

    private readonly Vector3[] box;
    private readonly ushort[] boxIndex;
    private Material material;
    private readonly int locLightDir, locLightColor, locAmbient, locEye, locViewDir, locOrthographic, locSphere, locHeight, locBoxLow, locBoxSize;
    // Per traceable kind, shapes as made and mirrored ones (their boxes' triangles turn the other way).
    private readonly List<ShapeBatch.Page>[] pages;
    private readonly int[] current;

    /// <summary>The tracer, or null when its program does not build (the caller draws meshes instead).</summary>
    /// <param name="box">The box mesh's corners (a unit cube about the origin) and its triangles.</param>
    /// <param name="fragment">The fragment program; another one only to try a program that fails.</param>
    public static TracedShapes? TryCreate(Vector3[] box, ushort[] boxIndex, string fragment = FragmentShader)
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader(box), fragment);
        // A program that does not build comes back as raylib's default one, which would draw every
        // round shape as its unlit box; and that one is not ours to unload.
        return Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? new TracedShapes(box, boxIndex, shader) : null;
    }

    private TracedShapes(Vector3[] box, ushort[] boxIndex, Shader shader)
    {
        this.box = box;
        this.boxIndex = boxIndex;
        pages = new List<ShapeBatch.Page>[Kinds.Length * 2];
        for (int i = 0; i < pages.Length; i++) pages[i] = new List<ShapeBatch.Page>();
        current = new int[pages.Length];
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEye = Raylib.GetShaderLocation(shader, "eye");
        locViewDir = Raylib.GetShaderLocation(shader, "viewDir");
        locOrthographic = Raylib.GetShaderLocation(shader, "orthographic");
        locSphere = Raylib.GetShaderLocation(shader, "sphere");
        locHeight = Raylib.GetShaderLocation(shader, "height");
        locBoxLow = Raylib.GetShaderLocation(shader, "boxLow");
        locBoxSize = Raylib.GetShaderLocation(shader, "boxSize");
        material = ShapeBatch.MaterialOf(shader);
    }

    /// <summary>The vertex shader with the box's corners in the order of its vertices.</summary>
    public static string VertexShader(Vector3[] box)
    {
        var corners = string.Join(", ", box.Select(v => FormattableString.Invariant($"vec3({v.X:R}, {v.Y:R}, {v.Z:R})")));
        return VertexShaderHead + "\nconst vec3 boxCorners[" + box.Length + "] = vec3[](" + corners + ");\n" + VertexShaderMain;
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(material.Shader, locLightDir, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, locLightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(material.Shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
    }

    public void Clear()
    {
        Array.Clear(current);
        foreach (var list in pages)
            foreach (var page in list) page.Used = 0;
    }

    /// <summary>Takes the shape when its kind is traced and its matrix has an inverse; false leaves it to the meshes.</summary>
    public bool TryAdd(byte kind, in Matrix4x4 model, Raylib_cs.Color color, bool lighted)
    {
        // The few-sided sphere traces the same round sphere: one set of pages for both.
        if (kind == SceneKit.MeshSmallSphere) kind = SceneKit.MeshSphere;
        int k = -1;
        for (int i = 0; i < Kinds.Length; i++) if (Kinds[i].kind == kind) k = i;
        if (k < 0 || !Matrix4x4.Invert(model, out var inverse)) return false;
        var (low, size) = Box(k);
        bool mirrored = model.GetDeterminant() < 0f;
        int set = k * 2 + (mirrored ? 1 : 0);
        var list = pages[set];
        if (current[set] < list.Count && list[current[set]].Used == list[current[set]].Capacity) current[set]++;
        if (current[set] == list.Count) list.Add(ShapeBatch.NewPage(box, boxIndex, mirrored, traced: true));
        var page = list[current[set]];
        int n = box.Length, at = page.Used * n;
        var dp = new Span<Vector3>((Vector3*)page.Mesh.Vertices + at, n);
        for (int i = 0; i < n; i++) dp[i] = Vector3.Transform(low + (box[i] + new Vector3(0.5f)) * size, model);
        new Span<Vector3>((Vector3*)page.Mesh.Normals + at, n).Fill(new Vector3(inverse.M11, inverse.M12, inverse.M13));
        new Span<Vector4>((Vector4*)page.Mesh.Tangents + at, n).Fill(new Vector4(inverse.M21, inverse.M22, inverse.M23, inverse.M31));
        new Span<Vector2>((Vector2*)page.Mesh.TexCoords2 + at, n).Fill(new Vector2(inverse.M32, inverse.M33));
        new Span<Vector2>((Vector2*)page.Mesh.TexCoords + at, n).Fill(new Vector2(lighted ? 1f : 0f, 0f));
        new Span<Raylib_cs.Color>((Raylib_cs.Color*)page.Mesh.Colors + at, n).Fill(color);
        page.Used++;
        return true;
    }

    // The box about kind k's shape in its own space: the sphere's unit cube, or a cylinder's standing on y = 0.
    private static (Vector3 low, Vector3 size) Box(int k) => Kinds[k].sphere
        ? (new Vector3(-0.5f), Vector3.One)
        : (new Vector3(-0.5f, 0f, -0.5f), new Vector3(1f, Kinds[k].height, 1f));

    /// <summary>Draws what was added through the current 3D camera (rlgl's matrices); culling as the caller set it.</summary>
    public void Draw()
    {
        bool any = false;
        foreach (var list in pages) any |= list.Count > 0 && list[0].Used > 0;
        if (!any) return;
        // Where the rays start: the camera of the current 3D pass, from rlgl's matrices (which hold
        // the engine's row-vector matrices as they were handed over, so they read back transposed).
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        if (!Matrix4x4.Invert(view, out var toWorld)) return;
        var eye = toWorld.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, toWorld));
        float orthographic = projection.M44 > 0.5f ? 1f : 0f;
        var shader = material.Shader;
        Raylib.SetShaderValue(shader, locEye, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locViewDir, &forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locOrthographic, &orthographic, ShaderUniformDataType.Float);
        int per = box.Length, tris = boxIndex.Length / 3;
        for (int set = 0; set < pages.Length; set++)
        {
            if (pages[set].Count == 0 || pages[set][0].Used == 0) continue;
            int k = set / 2;
            var (low, size) = Box(k);
            float sphere = Kinds[k].sphere ? 1f : 0f, height = Kinds[k].height;
            Raylib.SetShaderValue(shader, locBoxLow, &low, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locBoxSize, &size, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locSphere, &sphere, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, locHeight, &height, ShaderUniformDataType.Float);
            ShapeBatch.DrawPages(pages[set], per, tris, material);
        }
    }

    public void Dispose()
    {
        foreach (var list in pages)
            foreach (var page in list) Raylib.UnloadMesh(page.Mesh);
        Raylib.UnloadMaterial(material);
    }
}
