using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Board elements that belong to a place on the field stay on it whatever the window's shape.</summary>
[Collection(GameStatics.Name)]
public sealed class BoardPlacementTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 900)]
    [InlineData(1920, 1080)]
    [InlineData(600, 1400)]
    public void The_trash_button_stands_on_the_red_sell_tile(int width, int height)
    {
        using var rig = new FieldRig(rest: new int[14]);
        rig.World.Screen.SetSize(width, height);
        rig.Frames(3);
        var tile = rig.ScreenOf(rig.Trash.Position);
        var button = rig.World.Find("BtnDelete")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(Vector2.Distance(button.Center, tile) < button.Width * 0.15f,
            $"at {width}x{height} the button's middle {button.Center} is off the tile's {tile}");
    }
}
