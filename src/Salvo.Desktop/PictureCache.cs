using System.Runtime.InteropServices;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Where the picture cache puts pixels: the GPU in the window, a recorder in tests.</summary>
public interface ITextureBackend<T>
{
    /// <summary>Makes a texture of the picture's pixels; false when the device refused it.</summary>
    bool TryUpload(Picture picture, out T texture);
    /// <summary>Replaces the pixels of a texture made from a picture of the same size.</summary>
    void Update(T texture, Picture picture);
    void Unload(T texture);
}

/// <summary>
/// One texture per run-time picture: uploaded the first time it is drawn, replaced when the
/// picture's version moves on, and unloaded once it has not been drawn for
/// <see cref="KeepFrames"/> frames (so a page that is covered for a moment keeps its textures).
/// Steady drawing allocates nothing.
/// </summary>
public sealed class PictureCache<T> : IDisposable
{
    public const int KeepFrames = 60;

    private struct Entry
    {
        public T Texture;
        public bool Loaded;
        public int Version, Width, Height;
        public bool Smooth;
        public long LastUsed;
    }

    private readonly ITextureBackend<T> backend;
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = new();
    private long frame;

    public PictureCache(ITextureBackend<T> backend) { this.backend = backend ?? throw new ArgumentNullException(nameof(backend)); }

    /// <summary>Pictures that currently hold a texture.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var e in entries.Values) if (e.Loaded) n++;
            return n;
        }
    }

    /// <summary>The texture to draw <paramref name="picture"/> with this frame; false when it could not be made.</summary>
    public bool TryGet(Picture picture, out T texture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, picture, out var known);
        e.LastUsed = frame;
        if (known && e.Version == picture.Version && e.Smooth == picture.Smooth)
        {
            // A refused upload is not retried until the picture changes.
            texture = e.Texture;
            return e.Loaded;
        }
        if (known && e.Loaded && e.Width == picture.Width && e.Height == picture.Height && e.Smooth == picture.Smooth)
            backend.Update(e.Texture, picture);
        else
        {
            if (known && e.Loaded) backend.Unload(e.Texture);
            e.Loaded = backend.TryUpload(picture, out e.Texture);
            if (!e.Loaded)
            {
                e.Texture = default!;
                Log.Error($"picture {picture.Width}x{picture.Height} could not be made into a texture");
            }
        }
        e.Version = picture.Version;
        e.Width = picture.Width;
        e.Height = picture.Height;
        e.Smooth = picture.Smooth;
        texture = e.Texture;
        return e.Loaded;
    }

    /// <summary>Call once after each frame's drawing: lets go of the pictures no longer drawn.</summary>
    public void EndFrame()
    {
        foreach (var (picture, e) in entries)
            if (frame - e.LastUsed >= KeepFrames) stale.Add(picture);
        foreach (var picture in stale)
        {
            if (entries.Remove(picture, out var e) && e.Loaded) backend.Unload(e.Texture);
        }
        stale.Clear();
        frame++;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Loaded) backend.Unload(e.Texture);
        entries.Clear();
    }
}
