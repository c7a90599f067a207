using Salvo.Desktop;

namespace Salvo.Desktop.Tests;

/// <summary>The warm-up stops between its steps once told: a step run after the start-up thread is done holds the first frame back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameWarmUpTests : IClassFixture<XvfbWindow>
{
    private readonly XvfbWindow window;

    public FirstFrameWarmUpTests(XvfbWindow window) { this.window = window; }

    [Theory]
    [InlineData(0, 0)]   // done before it starts: nothing drawn
    [InlineData(2, 2)]   // done after two steps
    [InlineData(99, 5)]  // never done: every step
    public void Steps_run_until_told_to_stop(int stopAfter, int expected)
    {
        using var scene = new SceneRenderer(window.Fonts);
        using var ui = new UIRenderer(window.Fonts);
        int asked = 0;
        var ran = FirstFrameWarmUp.Run(scene, ui, XvfbWindow.Width, XvfbWindow.Height, () => asked++ >= stopAfter);
        Assert.Equal(expected, ran);
    }
}
