namespace Salvo.Engine;

// Placeholder until the UI lands.
public sealed class UISystem
{
    private readonly World world;
    internal UISystem(World world) { this.world = world; }
    internal void ProcessInput() { _ = world; }
}
