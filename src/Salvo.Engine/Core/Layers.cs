namespace Salvo.Engine;

/// <summary>The engine's named layers (0..31). Layer numbers are what objects, cameras and ray masks use.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Cannon = 8;
    public const int ActiveCannon = 9;

    private static readonly string?[] Names = BuildNames();

    private static string?[] BuildNames()
    {
        var n = new string?[32];
        n[Default] = "Default";
        n[1] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[4] = "Water";
        n[UI] = "UI";
        n[Cannon] = "Cannon";
        n[ActiveCannon] = "ActiveCannon";
        return n;
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

public static class GameObjectLayerExtensions
{
    /// <summary>Sets a named layer on an object and its children; a name the engine does not know is ignored.</summary>
    public static void SetLayerRecursively(this GameObject go, string layerName)
    {
        var l = Layers.NameToLayer(layerName);
        if (l >= 0) go.SetLayerRecursively(l);
    }
}
