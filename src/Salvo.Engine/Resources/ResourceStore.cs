using System.Text;

namespace Salvo.Engine;

/// <summary>
/// The game's packaged resources. Files live under <see cref="Root"/>:
/// <c>Resources/&lt;path&gt;[.ext]</c> for resources and <c>StreamingAssets/&lt;name&gt;</c> for streaming
/// assets. Templates (pages, field objects) are built in code and registered by their resource path.
/// Every lookup tries the current <see cref="Language"/> folder first (<c>&lt;lang&gt;/&lt;path&gt;</c>),
/// then the neutral path, so a language folder may override any resource.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>Extensions tried, in order, after the exact name when a resource path has none.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".txt", ".json", ".bytes"];

    private readonly Dictionary<string, Func<World, Transform?, GameObject>> templates = new(StringComparer.Ordinal);
    private string language = "";

    public ResourceStore(string root)
    {
        Root = root;
    }

    public string Root { get; }
    public string ResourcesDirectory => Path.Combine(Root, "Resources");
    public string StreamingAssetsDirectory => Path.Combine(Root, "StreamingAssets");

    /// <summary>
    /// The language folder tried before the neutral one ("en", "zh", "zht"); empty for none.
    /// A trailing slash is accepted ("en/" is the same as "en").
    /// </summary>
    public string Language
    {
        get => language;
        set
        {
            var v = (value ?? "").Trim().TrimEnd('/', '\\');
            if (v.Length > 0) CheckSegment(v, nameof(Language));
            language = v;
        }
    }

    // ---- files ----

    /// <summary>True when a resource file or a template exists at <paramref name="path"/>.</summary>
    public bool Exists(string path) => ResolveFile(path) != null || FindTemplate(path) != null;

    /// <summary>The full file name the path resolves to (language folder first), or null.</summary>
    public string? ResolveFile(string path, bool localized = true)
    {
        var rel = Normalize(path);
        foreach (var candidate in Candidates(rel, localized))
        {
            var full = Path.Combine(ResourcesDirectory, candidate);
            if (File.Exists(full)) return full;
            foreach (var ext in Extensions)
            {
                var withExt = full + ext;
                if (File.Exists(withExt)) return withExt;
            }
        }
        return null;
    }

    /// <summary>Reads a text resource as UTF-8. A missing one raises <see cref="FileNotFoundException"/> naming the path.</summary>
    public string LoadText(string path, bool localized = true)
    {
        var file = ResolveFile(path, localized) ?? throw Missing(path);
        return File.ReadAllText(file, Encoding.UTF8);
    }

    public bool TryLoadText(string path, out string text, bool localized = true)
    {
        var file = ResolveFile(path, localized);
        if (file == null) { text = ""; return false; }
        text = File.ReadAllText(file, Encoding.UTF8);
        return true;
    }

    public byte[] LoadBytes(string path, bool localized = true)
    {
        var file = ResolveFile(path, localized) ?? throw Missing(path);
        return File.ReadAllBytes(file);
    }

    public bool TryLoadBytes(string path, out byte[] bytes, bool localized = true)
    {
        var file = ResolveFile(path, localized);
        if (file == null) { bytes = []; return false; }
        bytes = File.ReadAllBytes(file);
        return true;
    }

    // ---- streaming assets ----

    /// <summary>
    /// Full file name of a streaming asset (name with its extension, e.g. "Config.json"): the language
    /// variant when it exists, else the neutral one, which need not exist.
    /// </summary>
    public string StreamingAssetPath(string name)
    {
        var rel = Normalize(name);
        if (language.Length > 0)
        {
            var localized = Path.Combine(StreamingAssetsDirectory, language, rel);
            if (File.Exists(localized)) return localized;
        }
        return Path.Combine(StreamingAssetsDirectory, rel);
    }

    public bool StreamingAssetExists(string name) => File.Exists(StreamingAssetPath(name));

    public string LoadStreamingText(string name)
    {
        var file = StreamingAssetPath(name);
        if (!File.Exists(file)) throw new FileNotFoundException($"streaming asset not found: {name}", name);
        return File.ReadAllText(file, Encoding.UTF8);
    }

    public bool TryLoadStreamingText(string name, out string text)
    {
        var file = StreamingAssetPath(name);
        if (!File.Exists(file)) { text = ""; return false; }
        text = File.ReadAllText(file, Encoding.UTF8);
        return true;
    }

    public byte[] LoadStreamingBytes(string name)
    {
        var file = StreamingAssetPath(name);
        if (!File.Exists(file)) throw new FileNotFoundException($"streaming asset not found: {name}", name);
        return File.ReadAllBytes(file);
    }

    // ---- templates ----

    /// <summary>
    /// Registers the code that builds the object stored at <paramref name="path"/> (e.g. "UI/Menu/MainBoard").
    /// A template registered as "&lt;lang&gt;/&lt;path&gt;" wins over the plain one while that language is current.
    /// Registering a path again replaces its factory.
    /// </summary>
    public void RegisterTemplate(string path, Func<World, Transform?, GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        templates[Normalize(path)] = factory;
    }

    public bool UnregisterTemplate(string path) => templates.Remove(Normalize(path));

    public bool HasTemplate(string path) => FindTemplate(path) != null;

    /// <summary>
    /// Builds a fresh object from the template at <paramref name="path"/> in the parent's world
    /// (or the current world without a parent). A missing template raises <see cref="KeyNotFoundException"/> naming the path.
    /// </summary>
    public GameObject Instantiate(string path, Transform? parent = null)
    {
        var world = parent?.World ?? World.Current
            ?? throw new InvalidOperationException($"no world to instantiate {path} in");
        return Instantiate(world, path, parent);
    }

    public GameObject Instantiate(World world, string path, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var factory = FindTemplate(path) ?? throw new KeyNotFoundException($"template not found: {path}");
        var made = factory(world, parent) ?? throw new InvalidOperationException($"template {path} built nothing");
        if (parent != null && made.Transform.Parent != parent) made.Transform.SetParent(parent, false);
        return made;
    }

    private Func<World, Transform?, GameObject>? FindTemplate(string path)
    {
        // Pages ask every frame whether a template exists; a path already in its plain form is
        // looked up without building any string.
        if (IsPlain(path))
        {
            var lookup = templates.GetAlternateLookup<ReadOnlySpan<char>>();
            if (language.Length > 0)
            {
                int n = language.Length + 1 + path.Length;
                Span<char> buf = n <= 256 ? stackalloc char[n] : new char[n];
                language.AsSpan().CopyTo(buf);
                buf[language.Length] = '/';
                path.AsSpan().CopyTo(buf[(language.Length + 1)..]);
                if (lookup.TryGetValue(buf, out var localized)) return localized;
            }
            return lookup.TryGetValue(path, out var plain) ? plain : null;
        }
        var rel = Normalize(path);
        foreach (var candidate in Candidates(rel, localized: true))
            if (templates.TryGetValue(candidate, out var f)) return f;
        return null;
    }

    // ---- paths ----

    private IEnumerable<string> Candidates(string rel, bool localized)
    {
        if (localized && language.Length > 0) yield return language + "/" + rel;
        yield return rel;
    }

    private static FileNotFoundException Missing(string path) => new($"resource not found: {path}", path);

    /// <summary>Forward slashes, no leading slash, no "." or ".." parts: a resource path never leaves its folder.</summary>
    internal static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("empty resource path", nameof(path));
        foreach (var p in parts) CheckSegment(p, nameof(path));
        return string.Join('/', parts);
    }

    private static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    // True when Normalize would return the path unchanged.
    private static bool IsPlain(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path[^1] == '/') return false;
        var invalid = InvalidNameChars;
        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/')
            {
                char c = path[i];
                if (c == '\\' || c == ':' || Array.IndexOf(invalid, c) >= 0) return false;
                continue;
            }
            var seg = path.AsSpan(start, i - start);
            if (seg.Length == 0 || seg is "." or "..") return false;
            start = i + 1;
        }
        return true;
    }

    private static void CheckSegment(string segment, string what)
    {
        if (segment is "." or ".." || segment.Contains('/') || segment.Contains('\\') || segment.Contains(':')
            || segment.IndexOfAny(InvalidNameChars) >= 0)
            throw new ArgumentException($"bad resource path part '{segment}'", what);
    }
}
