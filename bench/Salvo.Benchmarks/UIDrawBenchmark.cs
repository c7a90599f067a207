using System.Numerics;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;

namespace Salvo.Benchmarks;

/// <summary>
/// Building a steady page's draw list: panels, labels and run-time pictures (an ad picture and a
/// QR code). The list is reused, as the host does, so a steady page should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UIDrawBenchmark
{
    private World world = null!;
    private readonly List<UIDrawCommand> list = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var canvas = world.UI.CreateCanvas("Page");
        for (int i = 0; i < 40; i++)
        {
            var panel = world.UI.Create<Image>("Panel" + i, canvas.Transform);
            panel.Rect.SizeDelta = new Vector2(200, 80);
            panel.Rect.AnchoredPosition = new Vector2(0, i * 40 - 800);
            panel.CornerRadius = i % 2 == 0 ? 16 : 0;
            var label = world.UI.Create<Text>("Label" + i, panel.Transform);
            label.Rect.Stretch();
            label.Value = "Label " + i;
            if (i % 4 != 0) continue;
            var pic = world.UI.Create<Image>("Picture" + i, panel.Transform);
            pic.Rect.Stretch();
            pic.Picture = new Picture(64, 32, new byte[64 * 32 * 4]);
            pic.PreserveAspect = true;
        }
        Draw();
    }

    [Benchmark(Description = "UISystem.BuildDrawList (40 panels, 40 labels, 10 pictures)")]
    public int Draw()
    {
        list.Clear();
        world.UI.BuildDrawList(list);
        return list.Count;
    }
}
