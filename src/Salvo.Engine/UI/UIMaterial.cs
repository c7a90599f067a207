namespace Salvo.Engine;

/// <summary>
/// A way of drawing UI graphics that the host knows by name. The engine only says what the
/// shader does to the picture; the host turns that into real pixels (a GPU program, or the
/// nearest it can do).
/// </summary>
public sealed class UIShader
{
    public const string DefaultName = "UI/Default", GreyName = "UI/Default-Grey";

    private static readonly UIShader[] BuiltIn = [new(DefaultName, false), new(GreyName, true)];

    private UIShader(string name, bool desaturates)
    {
        Name = name;
        Desaturates = desaturates;
    }

    public string Name { get; }

    /// <summary>Draws in shades of grey (luminance), pictures and sprites included.</summary>
    public bool Desaturates { get; }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static UIShader? Find(string name)
    {
        foreach (var s in BuiltIn)
            if (s.Name == name) return s;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>What a <see cref="Graphic"/> is drawn with; a graphic without one uses the default UI look.</summary>
public sealed class UIMaterial
{
    public UIMaterial(UIShader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public UIShader Shader { get; }
    public string Name { get; set; }

    public override string ToString() => Name;
}
