using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The enemy side of the normal field.</summary>
public static class EnemySide
{
    /// <summary>Places the enemy side under <paramref name="fieldRoot"/> and registers its pool templates.</summary>
    public static void Build(World world, Transform fieldRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fieldRoot);
        // the enemy side is built by the enemy-wave work
        RegisterTemplates(world, GameManager.Ins?.Pool?.ResourceDir ?? "");
    }

    /// <summary>The bullet the cannons fire, until the enemy-wave work brings its own.</summary>
    public static void RegisterTemplates(World world, string resourceDir)
    {
        var dir = (resourceDir ?? "").Replace('\\', '/').Trim('/');
        world.Resources.RegisterTemplate(dir.Length == 0 ? Cannon.BulletName : dir + "/" + Cannon.BulletName, static (w, parent) =>
        {
            var go = w.CreateObject(Cannon.BulletName, parent);
            go.Tag = GoTag.Bullet;
            var ball = w.CreateObject("Ball", go.Transform);
            ball.Transform.LocalScale = new Vector3(2.4f);
            var s = ball.AddComponent<Shape>();
            s.Kind = ShapeKind.Sphere;
            s.Color = new Color(1f, 0.78f, 0.25f);
            s.Lit = false;
            go.AddComponent<Bullet>();
            return go;
        });
    }
}
