/*
 * Runs the whole game field through FieldRig and checks three things the player sees: the delete
 * button on its field tile, the tooltips under a resting mouse, and the banner when enemies get
 * through. A test builds its own rig, lets frames or seconds pass so that layout and timers can
 * settle, then compares screen rectangles, localized text or component state. The classes carry
 * the same xUnit collection name, so they do not run in parallel with one another; they need that
 * because they reach the game through statics such as SpawnEnemy.Ins and ModTip.Ins.
 */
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
        // The new size is set on a running game, so a few frames pass before the tile's projection
        // and the button's rectangle are read.
        rig.Frames(3);
        var tile = rig.ScreenOf(rig.Trash.Position);
        var button = rig.World.Find("BtnDelete")!.GetComponent<UIRect>()!.ScreenRect;
        // The tolerance grows with the button: one 100 pixels wide may be off by just under 15
        // pixels, whatever the window's size.
        Assert.True(Vector2.Distance(button.Center, tile) < button.Width * 0.15f,
            $"at {width}x{height} the button's middle {button.Center} is off the tile's {tile}");
    }
}

/// <summary>Icons without a caption explain themselves to a resting mouse.</summary>
[Collection(GameStatics.Name)]
public sealed class TooltipTests
{
    private static TooltipLayer Layer(FieldRig rig) => rig.World.Find("ModTip")!.GetComponent<TooltipLayer>()!;

    private static Vector2 CentreOf(FieldRig rig, string name) => rig.World.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;

    [Fact]
    public void A_mouse_resting_on_an_icon_shows_its_tooltip_and_a_press_or_a_move_away_hides_it()
    {
        using var rig = new FieldRig(rest: new int[14], unlocked: 3);
        var layer = Layer(rig);
        var trash = CentreOf(rig, "BtnDelete");
        rig.World.Input.SetPointer(trash, false);
        // Nothing may show after 0.3 s, and the tip must be there after 0.3 + 0.5 = 0.8 s, so the
        // delay has to lie between the two.
        rig.Run(0.3);
        Assert.Null(layer.Shown);
        rig.Run(0.5);
        Assert.Equal(LocalizedUtil.ToLocalized(MainBoard.TrashTipKey), layer.Shown);

        rig.World.Input.SetPointer(trash, true);
        rig.Frame();
        Assert.Null(layer.Shown);
        // The pointer never left the icon, so this proves that a press only hides the tip and a
        // fresh rest brings it back.
        rig.World.Input.SetPointer(trash, false);
        rig.Run(0.8);
        Assert.NotNull(layer.Shown);
        rig.World.Input.SetPointer(new Vector2(rig.World.Screen.Width / 2f, rig.World.Screen.Height / 2f), false);
        rig.Run(0.8);
        Assert.Null(layer.Shown);
    }

    [Fact]
    public void Every_captionless_board_icon_has_its_tooltip()
    {
        using var rig = new FieldRig(rest: new int[14]);
        foreach (var name in new[] { "BtnRank", "BtnOpen", "BtnOpenIAP", "BtnDelete", "BuyShowHover" })
            Assert.True(rig.World.Find(name)?.GetComponent<Tooltip>() != null, name + " has no tooltip");
    }

    [Fact]
    public void The_turning_cannon_says_which_cannon_the_buy_button_gives()
    {
        using var rig = new FieldRig(rest: new int[14], unlocked: 12);
        var layer = Layer(rig);
        rig.Frames(2);
        rig.World.Input.SetPointer(CentreOf(rig, "BuyShowHover"), false);
        rig.Run(0.8);
        // Read from the game's own data, so the expected text follows the unlocked cannon instead
        // of a fixed level.
        var level = (int)rig.Client.Cannon.UnlockMaxCannonData.BuyCannonLv;
        Assert.Equal(LocalizedUtil.ToLocalized(MainBoardTooltips.BuyShowKey, level), layer.Shown);
        // It stands over the cannon on show.
        var show = rig.ScreenOf(BuyCannonShow.Ins!.Transform.Position);
        Assert.True(rig.World.Find("BuyShowHover")!.GetComponent<UIRect>()!.ScreenRect.Contains(show));
    }
}

/// <summary>The breakthrough in a game with its pages.</summary>
[Collection(GameStatics.Name)]
public sealed class BreachTests
{
    [Fact]
    public void An_enemy_breaking_through_an_empty_field_flashes_a_banner_saying_where_the_wave_went()
    {
        using var rig = new FieldRig(rest: new int[14]);
        // The waves come, and nothing on the field shoots them.
        SpawnEnemy.Ins!.Enabled = true;
        int breaches = 0;
        void OnClear(ClientEvent e, object[] a) => breaches++;
        // The event is static and would keep the handler beyond this rig, which is why the finally
        // block removes it even when an assertion fails.
        UnSpawnEnemy.EventUnSpawnAll.Register(OnClear);
        try
        {
            // At most 1800 steps of 0.1 s, or 180 s, are played; leaving at the first breach
            // catches the banner while it is still up.
            for (int i = 0; i < 1800 && breaches == 0; i++) rig.Frame(0.1);
            Assert.Equal(1, breaches);
            var flash = ModTip.Ins!.GameObject.GetComponentInChildren<BreachFlash>();
            Assert.True(flash is { IsShowing: true });
            Assert.Equal(LocalizedUtil.ToLocalized(BreachFlash.BannerKey), flash!.GameObject.GetComponentsInChildren<Text>().Single().Value);
            Assert.True(rig.Camera.GetComponent<CameraShake>() is { IsShaking: true });
            // It goes by itself, and never took a touch.
            Assert.All(flash.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.False(g.RaycastTarget, g.Name));
            rig.Run(BreachFlash.BannerTime + 0.6);
            Assert.False(flash.IsShowing);
        }
        finally { UnSpawnEnemy.EventUnSpawnAll.Remove(OnClear); }
    }
}
