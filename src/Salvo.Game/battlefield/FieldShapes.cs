/*
 * Creates a child object under the given parent and puts one coloured Shape on it; Box only fixes
 * the kind and forwards to Shaped, which leaves rotation for the caller to set on the returned
 * Shape.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Builds the field's low-poly parts: a named child object with one coloured primitive.</summary>
internal static class FieldShapes
{
    internal static Shape Box(World world, string name, Transform parent, Vector3 localPosition, Vector3 scale, Color colour, bool lit = true) =>
        Shaped(world, name, parent, ShapeKind.Box, localPosition, scale, colour, lit);

    internal static Shape Shaped(World world, string name, Transform parent, ShapeKind kind, Vector3 localPosition, Vector3 scale, Color colour, bool lit = true)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        // Y means different things by kind: callers give a box its full height but a cylinder
        // half, so model 4's barrel, 0.52 long, passes 0.26.
        go.Transform.LocalScale = scale;
        var s = go.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = colour;
        s.Lit = lit;
        return s;
    }
}
