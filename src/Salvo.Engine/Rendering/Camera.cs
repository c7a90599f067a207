using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A camera looking along its transform's forward (+Z) with +Y up. Screen points are pixels
/// from the top-left corner of the world's screen; viewport points run 0..1 from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Empty = new();

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the vertical size of the view, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers this camera draws, as a bit mask of layer numbers.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth { get; set; }
    public bool ClearsBackground { get; set; } = true;

    public const string MainCameraTag = "MainCamera";

    protected override void OnEnable() => World.RunningCameras.Add(this);

    protected override void OnDisable() => World.RunningCameras.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" (the first one found).</summary>
    public static Camera? Main(World world)
    {
        // Asked for every kill and by every label that follows the field: with one such camera the
        // object tree need not be searched.
        Camera? only = null;
        int tagged = 0;
        var running = world.RunningCameras;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.GameObject.Tag != MainCameraTag || c.GameObject.DestroyQueued) continue;
            only = c;
            tagged++;
        }
        if (tagged <= 1) return only;
        var first = world.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (first == null || first.IsActiveAndEnabled) return first;
        // Rare: the first tagged camera is switched off; look further (this path allocates).
        foreach (var go in world.FindAllWithTag(MainCameraTag))
        {
            var cam = go.GetComponent<Camera>();
            if (cam != null && cam.IsActiveAndEnabled) return cam;
        }
        return null;
    }

    public float Aspect => World.Screen.Aspect;

    /// <summary>
    /// World to view space: X along the camera's right, Y along its up, and -Z along its forward,
    /// so screen right is the transform's right and the usual right-handed projections apply.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var r = Transform.Right; var u = Transform.Up; var f = Transform.Forward;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(pos, r), -Vector3.Dot(pos, u), Vector3.Dot(pos, f), 1);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, Aspect, NearClip, FarClip);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World point to screen pixels; Z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * World.Screen.Width, (1f - v.Y) * World.Screen.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f, (clip.Y / clip.W + 1f) * 0.5f, depth);
    }

    /// <summary>Screen pixels plus a distance in front of the camera (Z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Distance is measured along the camera's forward, not along the ray.
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (along <= 1e-6f ? screen.Z : screen.Z / along);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vx = screen.X / World.Screen.Width * 2f - 1f;
        var vy = 1f - screen.Y / World.Screen.Height * 2f;
        var invView = Matrix4x4.Invert(ViewMatrix, out var iv) ? iv : Matrix4x4.Identity;
        if (Orthographic)
        {
            var local = new Vector3(vx * OrthographicSize * Aspect, vy * OrthographicSize, 0f);
            var origin = Transform.Position + Transform.Right * local.X + Transform.Up * local.Y;
            return new Ray(origin, Transform.Forward);
        }
        var tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var dirView = new Vector3(vx * tan * Aspect, vy * tan, -1f);
        var dir = Vector3.Normalize(Vector3.TransformNormal(dirView, invView));
        return new Ray(Transform.Position, dir);
    }
}

/// <summary>A half-line with a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
