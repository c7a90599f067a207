using System.Numerics;

namespace Salvo.Engine;

public enum ShapeKind { Box, Cylinder, Sphere, Disc, Cone, Capsule }

/// <summary>
/// A solid primitive drawn at its transform. The unit shapes, before the transform's scale:
/// Box 1 x 1 x 1; Sphere diameter 1; Cylinder and Capsule diameter 1, height 2 along Y;
/// Disc diameter 1, thickness 0.1; Cone base diameter 1, height 1, tip up. All are centred
/// on the transform's position.
/// </summary>
public sealed class Shape : Component, IColorTarget, IRegistrySlot
{
    private RenderScene? scene;
    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public Color Color { get; set; } = Color.White;
    public bool Visible { get; set; } = true;
    /// <summary>False draws the flat colour, ignoring the light (markers, effects).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Size of the unit shape of a kind, before scaling.</summary>
    public static Vector3 UnitSize(ShapeKind kind) => kind switch
    {
        ShapeKind.Cylinder or ShapeKind.Capsule => new Vector3(1f, 2f, 1f),
        ShapeKind.Disc => new Vector3(1f, 0.1f, 1f),
        _ => Vector3.One,
    };

    /// <summary>Size along the object's own axes in world units.</summary>
    public Vector3 Size => UnitSize(Kind) * Transform.LossyScale;

    /// <summary>True while it is on an active object and in the world's draw list.</summary>
    public bool IsRegistered => scene != null;

    internal protected override void OnHierarchyActiveChanged(bool active)
    {
        if (active && scene == null) { scene = RenderScene.Of(World); scene.Add(this); }
        else if (!active && scene != null) { scene.Remove(this); scene = null; }
    }

    internal protected override void OnDetached()
    {
        if (scene != null) { scene.Remove(this); scene = null; }
    }
}

/// <summary>
/// A line of text in the world that always faces the camera, e.g. a cannon's level or a
/// damage number. <see cref="Size"/> is the height of a line in world units.
/// </summary>
public sealed class TextLabel3D : Component, IColorTarget, IRegistrySlot
{
    private RenderScene? scene;
    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    private readonly HeldText held = new();

    /// <summary>The text; reading it while it is kept as characters makes its string.</summary>
    public string Text
    {
        get => held.Value;
        set => held.Value = value;
    }

    /// <summary>
    /// Shows <paramref name="value"/>, kept as characters of the label's own: an enemy's life, new on
    /// every hit, makes no string, nor does the renderer drawing it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value) => held.Set(value);

    /// <summary>What the label shows, without making a string of kept characters.</summary>
    public ReadOnlySpan<char> Characters => held.Characters;

    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 1f;
    public bool Visible { get; set; } = true;
    /// <summary>An outline drawn behind the glyphs for contrast; transparent for none.</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    public bool IsRegistered => scene != null;

    internal protected override void OnHierarchyActiveChanged(bool active)
    {
        if (active && scene == null) { scene = RenderScene.Of(World); scene.Add(this); }
        else if (!active && scene != null) { scene.Remove(this); scene = null; }
    }

    internal protected override void OnDetached()
    {
        if (scene != null) { scene.Remove(this); scene = null; }
    }
}
