namespace Salvo.Engine;

// Placeholder until the UI lands.
public sealed class UISystem
{
    private readonly World world;
    internal UISystem(World world) { this.world = world; }
    internal void ProcessInput() { _ = world; }

    /// <summary>Appends the canvas's draw commands for this frame, in drawing order.</summary>
    public void BuildDrawList(List<UIDrawCommand> into) { _ = into; }
}
