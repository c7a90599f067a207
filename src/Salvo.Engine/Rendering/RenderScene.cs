using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Light for one world: a single directional light plus flat ambient. Shapes marked
/// lit get ambient + light colour times the facing of their surface towards the light.
/// </summary>
public sealed class RenderSettings
{
    private Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

    /// <summary>The direction the light travels (from the light into the scene), unit length.</summary>
    public Vector3 LightDirection
    {
        get => lightDirection;
        set => lightDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : throw new ArgumentException("light direction must not be zero", nameof(value));
    }

    public Color LightColor { get; set; } = new(0.72f, 0.7f, 0.64f);
    public Color AmbientColor { get; set; } = new(0.36f, 0.38f, 0.44f);
}

/// <summary>
/// What one world has to draw: the live shapes, 3D labels and trails (those on active
/// objects), in the order they became active, and the world's light.
/// </summary>
public sealed class RenderScene
{
    private readonly OrderedRegistry<Shape> shapes = new();
    private readonly OrderedRegistry<TextLabel3D> labels = new();
    private readonly OrderedRegistry<TrailRenderer> trails = new();

    // Kept on the world itself: every pooled shape asks for it each time it switches on.
    public static RenderScene Of(World world) => world.RenderScene ??= new RenderScene();

    public RenderSettings Settings { get; } = new();
    public IReadOnlyList<Shape> Shapes => shapes;
    public IReadOnlyList<TextLabel3D> Labels => labels;
    public IReadOnlyList<TrailRenderer> Trails => trails;

    /// <summary>Visible shapes on layers the camera draws.</summary>
    public void CollectShapes(Camera camera, List<Shape> into)
    {
        foreach (var s in shapes) if (s.Visible && camera.DrawsLayer(s.GameObject.Layer)) into.Add(s);
    }

    public void CollectLabels(Camera camera, List<TextLabel3D> into)
    {
        foreach (var l in labels)
            if (l.Visible && !l.Characters.IsEmpty && camera.DrawsLayer(l.GameObject.Layer)) into.Add(l);
    }

    public void CollectTrails(Camera camera, List<TrailRenderer> into)
    {
        foreach (var t in trails) if (t.Visible && camera.DrawsLayer(t.GameObject.Layer)) into.Add(t);
    }

    internal void Add(Shape s) => shapes.Add(s);
    internal void Remove(Shape s) => shapes.Remove(s);
    internal void Add(TextLabel3D l) => labels.Add(l);
    internal void Remove(TextLabel3D l) => labels.Remove(l);
    internal void Add(TrailRenderer t) => trails.Add(t);
    internal void Remove(TrailRenderer t) => trails.Remove(t);
}

public static class RenderingWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's drawable things and light.</summary>
        public RenderScene Rendering => RenderScene.Of(world);
    }
}
