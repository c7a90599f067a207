namespace Salvo.Engine;

// Placeholder until resources land.
public sealed class ResourceStore
{
    public ResourceStore(string root) { Root = root; }
    public string Root { get; }
}
