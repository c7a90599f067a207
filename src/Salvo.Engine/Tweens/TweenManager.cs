namespace Salvo.Engine;

// Placeholder until tweens land.
public sealed class TweenManager
{
    private readonly World world;
    internal TweenManager(World world) { this.world = world; }
    internal void Tick(float dt, float unscaledDt) { _ = world; _ = dt; _ = unscaledDt; }
}
