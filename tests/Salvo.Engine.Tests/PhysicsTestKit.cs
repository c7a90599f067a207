/*
 * Builds a small physics world for a test and keeps a record of the messages it sends. A
 * PhysicsScene makes its own world current with gravity at zero, Sphere and Box put colliders into
 * it, and Frames steps it. A Recorder added to an object stores what that object is told, so a
 * test places shapes, adds recorders, steps, then reads the lists. VectorAssert compares the
 * resulting vectors within a tolerance.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public enum BodyKind { None, Kinematic, Dynamic }

/// <summary>A world stepping at a fixed frame rate, with helpers to place shapes.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(double frameSeconds = 1.0 / 60.0)
    {
        World = new World(new FixedStepClock(frameSeconds));
        World.MakeCurrent();
        World.Physics.Gravity = Vector3.Zero;
    }

    public World World { get; }
    public PhysicsWorld Physics => World.Physics;

    public GameObject Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, BodyKind body = BodyKind.None, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        AddBody(go, body);
        return go;
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, BodyKind body = BodyKind.None, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        AddBody(go, body);
        return go;
    }

    /// <summary>
    /// With None the object gets no Rigidbody and its collider is static, unless a parent carries a
    /// body.
    /// </summary>
    private static void AddBody(GameObject go, BodyKind body)
    {
        if (body == BodyKind.None) return;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = body == BodyKind.Kinematic;
        rb.UseGravity = false;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(); }
}

/// <summary>Writes every physics message it gets as "Kind:Other" lines and keeps the collision details.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<(string Phase, string Other, Vector3 Normal, Vector3 RelativeVelocity, int Contacts)> Collisions = new();
    /// <summary>
    /// Called after the message is in Lines, so a handler that throws or switches the object off
    /// still leaves its line behind.
    /// </summary>
    public Action<Recorder, string, string>? OnMessage;

    /// <summary>
    /// Matches whole lines, kind and name together, as in "TriggerEnter:Ball".
    /// </summary>
    public int Count(string line) { int n = 0; foreach (var l in Lines) if (l == line) n++; return n; }

    private void Add(string kind, Component other)
    {
        var line = $"{kind}:{other.GameObject.Name}";
        Lines.Add(line);
        OnMessage?.Invoke(this, kind, other.GameObject.Name);
    }

    private void AddCollision(string phase, Collision c)
    {
        // Stored before Add runs, so an OnMessage handler already finds the details of the
        // collision it is told about.
        Collisions.Add((phase, c.GameObject.Name, c.Normal, c.RelativeVelocity, c.ContactCount));
        Add(phase, c.Collider);
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit", other);
    protected internal override void OnCollisionEnter(Collision c) => AddCollision("CollisionEnter", c);
    protected internal override void OnCollisionStay(Collision c) => AddCollision("CollisionStay", c);
    protected internal override void OnCollisionExit(Collision c) => AddCollision("CollisionExit", c);
}

internal static class VectorAssert
{
    /// <summary>
    /// Measures the length of the difference, not each component: 0.0008 off in both x and y is
    /// about 0.0011 and fails at the default tolerance.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"expected {expected} but was {actual} (tolerance {tolerance})");
    }
}
