using System.Numerics;
using Salvo.Desktop;
using Salvo.Engine;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Tests;

/// <summary>
/// Labels in the world (enemy lives, cannon levels) drawn from the characters they keep give the
/// picture of the same texts set as strings: the same world is drawn both ways, off screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneLabelCharactersTests : IClassFixture<XvfbWindow>
{
    private const int W = 270, H = 480;
    private readonly XvfbWindow window;

    public SceneLabelCharactersTests(XvfbWindow window) { this.window = window; }

    // Life amounts of every notation, a level, two lines, a trailing line break, Chinese, one empty.
    private static readonly string[] Texts = ["8.75e31", "42K", "999", "17", "1.5M\n3", "2B\n", "等级", ""];

    [Fact]
    public void Labels_drawn_from_their_characters_look_as_drawn_from_strings()
    {
        var asStrings = Render(World(chars: false));
        var asChars = Render(World(chars: true));
        var blank = Render(World(chars: false, texts: false));

        int drawn = 0, differ = 0;
        for (int i = 0; i < asStrings.Length; i += 4)
        {
            if (asStrings[i] != blank[i] || asStrings[i + 1] != blank[i + 1] || asStrings[i + 2] != blank[i + 2]) drawn++;
            if (asStrings[i] != asChars[i] || asStrings[i + 1] != asChars[i + 1] || asStrings[i + 2] != asChars[i + 2]) differ++;
        }
        // The labels must cover a fair number of pixels, or the comparison says nothing.
        Assert.True(drawn > 2000, $"the labels cover only {drawn} pixels");
        Assert.Equal(0, differ);
    }

    [Fact]
    public void A_label_set_again_as_characters_reads_its_text_and_an_empty_one_is_not_drawn()
    {
        var world = new World(new ManualClock());
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        var label = world.CreateObject("life").AddComponent<TextLabel3D>();
        label.SetText("1.5M");
        Assert.Equal("1.5M", label.Text);
        label.SetText("2M");
        Assert.Equal("2M", label.Characters.ToString());
        Assert.Equal("2M", label.Text);
        label.Text = "7";
        label.SetText("");
        var into = new List<TextLabel3D>();
        world.Rendering.CollectLabels(camera, into);
        Assert.Empty(into);
        label.SetText("3");
        world.Rendering.CollectLabels(camera, into);
        Assert.Equal([label], into);
    }

    /// <summary>
    /// The start-up thread asks for the labels' sizes and characters ahead and prepares the atlas with
    /// the interface's; the first field frame then draws its labels from the texture made of that,
    /// without packing and uploading a new one on the main thread.
    /// </summary>
    [Fact]
    public void Label_fonts_wanted_ahead_are_in_the_prepared_texture()
    {
        using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "NotoSansCJK-Subset.otf"));
        var world = World(chars: true);
        // The interface measured its texts at one size; the labels' sizes and Chinese come only from them.
        const float uiSize = 20f;
        fonts.MeasureWidth("Salvo", uiSize);
        SceneRenderer.WantLabelFonts(world, fonts);
        fonts.PrepareAtlases();
        using var renderer = new SceneRenderer(fonts, batched: true);
        var cam = Camera.Main(world);
        (uint, int, int) TextureOf(Raylib_cs.Font f) => (f.Texture.Id, f.Texture.Width, f.Texture.Height);
        (uint, int, int)? before = null, after = null;
        int characters = fonts.CodepointCount;
        OffscreenPixels.Draw(W, H, () =>
        {
            // The first draw of the interface uploads what was prepared.
            var uploaded = fonts.Get(uiSize);
            Assert.Equal(0, fonts.PreparedCount);
            before = TextureOf(uploaded);
            renderer.Draw(world, cam);
            renderer.DrawLabels(world, cam);
            after = TextureOf(fonts.Get(uiSize));
        });
        // A size the labels needed and were not asked for packs the atlas again into a bigger
        // texture; a character, into a new one.
        Assert.Equal(characters, fonts.CodepointCount);
        Assert.Equal(before, after);
    }

    /// <summary>The texts in a column in front of the camera, set as strings or as characters.</summary>
    private static World World(bool chars, bool texts = true)
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(W, H);
        var camObj = world.CreateObject("camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = Vector3.Zero;
        camObj.Transform.LookAt(new Vector3(0, 0, 10));
        for (int i = 0; i < Texts.Length; i++)
        {
            var go = world.CreateObject("label " + i);
            go.Transform.Position = new Vector3(i % 2 == 0 ? -1.2f : 1.2f, 4.2f - i * 1.2f, 10f + (i % 3));
            var label = go.AddComponent<TextLabel3D>();
            label.Size = 0.8f;
            label.Color = new Color(1f, 0.9f - i * 0.1f, 0.2f + i * 0.1f);
            if (!texts) continue;
            // A label that showed something else first, as a life label under fire does.
            if (chars) { label.SetText("000000000000"); label.SetText(Texts[i]); }
            else label.Text = Texts[i];
        }
        return world;
    }

    private byte[] Render(World world)
    {
        using var renderer = new SceneRenderer(window.Fonts, batched: true);
        var cam = Camera.Main(world);
        return OffscreenPixels.Draw(W, H, () =>
        {
            renderer.Draw(world, cam);
            renderer.DrawLabels(world, cam);
        });
    }
}
