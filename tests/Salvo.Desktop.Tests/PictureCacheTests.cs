/*
 * Checks when PictureCache uploads, updates and unloads textures by comparing the calls it makes
 * with an expected log. Recorder takes the GPU's place, numbering textures and writing down each
 * call, while Draw asks the cache for a picture and insists on getting one. EndFrame is the tests'
 * only clock, so the expected logs depend on how often it is called and on what was drawn before
 * it.
 */
using Salvo.Desktop;
using Salvo.Engine;

namespace Salvo.Desktop.Tests;

/// <summary>The texture cache of run-time pictures, on a recording backend instead of the GPU.</summary>
public class PictureCacheTests
{
    private sealed class Recorder : ITextureBackend<int>
    {
        public readonly List<string> Log = new();
        public bool Refuse;
        private int next;

        public bool TryUpload(Picture picture, out int texture)
        {
            // Numbers start at 1 and are not used again, so a fresh upload can be told from a kept
            // texture. A refusal uses up no number.
            texture = Refuse ? 0 : ++next;
            Log.Add(Refuse ? "refused" : $"upload {texture} {picture.Width}x{picture.Height}{(picture.Smooth ? "" : " sharp")}");
            return !Refuse;
        }

        public void Update(int texture, Picture picture) => Log.Add($"update {texture}");
        public void Unload(int texture) => Log.Add($"unload {texture}");
    }

    private static Picture Pic(int w = 2, int h = 2) => new(w, h, new byte[w * h * 4]);

    private static int Draw(PictureCache<int> cache, Picture p)
    {
        Assert.True(cache.TryGet(p, out var t));
        return t;
    }

    [Fact]
    public void A_picture_is_uploaded_once_and_again_only_when_its_version_changes()
    {
        var gpu = new Recorder();
        var cache = new PictureCache<int>(gpu);
        var a = Pic();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(1, Draw(cache, a));
            Assert.Equal(1, Draw(cache, a)); // drawn twice in one frame
            cache.EndFrame();
        }
        Assert.Equal(["upload 1 2x2"], gpu.Log);

        a.MarkChanged();
        // New pixels go into the existing texture, so its number stays 1.
        Assert.Equal(1, Draw(cache, a));
        Assert.Equal(["upload 1 2x2", "update 1"], gpu.Log);

        // Drawn sharp from now on: a new texture with the other filter.
        a.Smooth = false;
        Assert.Equal(2, Draw(cache, a));
        Assert.Equal(["upload 1 2x2", "update 1", "unload 1", "upload 2 2x2 sharp"], gpu.Log);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Pictures_no_longer_drawn_are_unloaded_after_a_grace_and_the_rest_stay()
    {
        var gpu = new Recorder();
        var cache = new PictureCache<int>(gpu);
        var kept = Pic();
        var dropped = Pic(3, 1);
        Draw(cache, kept);
        Draw(cache, dropped);
        cache.EndFrame();
        // The dropped picture was last drawn in the frame just ended and must outlive KeepFrames -
        // 1 more. If KeepFrames were 3, it would stay through two frames without a draw and go at
        // the end of the third.
        for (int i = 0; i < PictureCache<int>.KeepFrames - 1; i++)
        {
            Draw(cache, kept);
            cache.EndFrame();
        }
        Assert.Equal(2, cache.Count);
        Draw(cache, kept);
        cache.EndFrame();
        Assert.Equal(1, cache.Count);
        Assert.Equal(["upload 1 2x2", "upload 2 3x1", "unload 2"], gpu.Log);

        // Shown again later: a fresh upload.
        Assert.Equal(3, Draw(cache, dropped));
        cache.Dispose();
        Assert.Equal(["upload 1 2x2", "upload 2 3x1", "unload 2", "upload 3 3x1", "unload 1", "unload 3"], gpu.Log);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_refused_upload_is_not_retried_every_frame_but_is_after_a_change()
    {
        var gpu = new Recorder { Refuse = true };
        var cache = new PictureCache<int>(gpu);
        var p = Pic();
        Assert.False(cache.TryGet(p, out _));
        cache.EndFrame();
        // The cache remembers the refusal: two requests leave one "refused" in the log.
        Assert.False(cache.TryGet(p, out _));
        Assert.Equal(["refused"], gpu.Log);
        gpu.Refuse = false;
        // The new version is what makes the cache try again.
        p.MarkChanged();
        Assert.True(cache.TryGet(p, out var t));
        Assert.Equal(1, t);
        cache.EndFrame();
        // The EndFrame above closed the frame in which the picture was drawn; these are the
        // KeepFrames empty ones that use up its grace.
        for (int i = 0; i < PictureCache<int>.KeepFrames; i++) cache.EndFrame();
        Assert.Equal(["refused", "upload 1 2x2", "unload 1"], gpu.Log);
    }
}
