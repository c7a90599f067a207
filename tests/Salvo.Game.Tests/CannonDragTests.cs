/*
 * Plays out pointer drags of cannons on a started game's field and checks what each drop does:
 * merge, swap, move, sale or return home. Each test builds a FieldRig from starting levels per
 * base, drags a cannon to a base, a point or the trash, and then compares the objects on the bases
 * with the rig's live and saved level lists. Some effects come later than the drop, such as
 * growing in or opening the unlock page, so tests run the rig for a moment before checking those.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Cannons picked up and dropped by the pointer on a started game's field.</summary>
[Collection(GameStatics.Name)]
public sealed class CannonDragTests
{
    /// <summary>
    /// Pads the given levels with zeros, meaning empty bases, to the 14 resting bases: Rest(0, 6)
    /// has a level 6 cannon on the second base only. More than 14 values make CopyTo throw.
    /// </summary>
    private static int[] Rest(params int[] first)
    {
        var list = new int[14];
        first.CopyTo(list, 0);
        return list;
    }

    [Fact]
    public void Two_cannons_of_one_level_merge_on_the_partners_base_and_a_new_top_level_is_unlocked_and_paid()
    {
        using var rig = new FieldRig(rest: Rest(5, 5), unlocked: 5, diamonds: 3);
        var dragged = rig.CannonOn(rig.Rest(0));
        var partner = rig.CannonOn(rig.Rest(1));

        rig.Drag(dragged, rig.Rest(1).Transform);

        // The merged cannon is fetched from the base again because it is neither of the two
        // joined; both of those are inactive afterwards.
        var merged = rig.CannonOn(rig.Rest(1));
        Assert.Equal(6, merged.Data!.Level.Value);
        Assert.True(rig.Rest(0).IsEmpty);
        Assert.False(dragged.GameObject.ActiveSelf);
        Assert.False(partner.GameObject.ActiveSelf);
        Assert.Equal(Rest(0, 6), rig.RestList);
        Assert.Equal(Rest(0, 6), rig.SavedLists().Resting);

        // The new highest level counts once the merged cannon has grown in.
        Assert.Empty(rig.UnlockPages);
        // The lists change and are saved at the drop, but the unlock, its diamonds and its page
        // wait until the new cannon has grown. Half a second covers that.
        rig.Run(0.5);
        Assert.Equal(6, rig.Client.Cannon.UnlockMaxCannonData.Level.Value);
        // Three starting diamonds plus the level 6 reward from the table, so the reward is paid
        // exactly once.
        Assert.Equal(3 + rig.Client.Cannon.GetCannonData(6)!.UnLockReward.Value, (int)rig.Client.Player.Diamond);
        Assert.Equal([6], rig.UnlockPages);
        Assert.Equal(Cannon.FullScale, merged.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_merge_pops_the_new_cannon_past_its_size_and_jolts_the_field()
    {
        using var rig = new FieldRig(rest: Rest(3, 3), unlocked: 3);
        rig.Drag(rig.CannonOn(rig.Rest(0)), rig.Rest(1).Transform);
        var shake = rig.Camera.GetComponent<CameraShake>();
        Assert.True(shake is { IsShaking: true });
        var merged = rig.CannonOn(rig.Rest(1));
        // The overshoot lasts only a few frames, so the largest scale over 40 frames is kept. It
        // has to pass the full size by more than 3 percent and then settle on it.
        float most = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Frame();
            most = MathF.Max(most, merged.Transform.LocalScale.X);
        }
        Assert.True(most > Cannon.FullScale * 1.03f, $"the merged cannon only reached {most}");
        Assert.Equal(Cannon.FullScale, merged.Transform.LocalScale.X, 3);
        Assert.False(shake!.IsShaking);
    }

    [Theory]
    [InlineData(0, 1, true)]   // the drag the hint shows
    [InlineData(1, 0, true)]   // the other way round: the same merge
    [InlineData(0, 2, false)]  // anywhere else the lesson puts the cannon back
    public void The_merge_lesson_takes_its_two_cannons_joined_either_way(int from, int to, bool merges)
    {
        using var rig = new FieldRig(rest: Rest(1, 1), unlocked: 1);
        var composed = 0;
        Action<ClientEvent, object[]> heard = (_, _) => composed++;
        Cannon.EventComposeCannon.Register(heard);
        // The step hook is static and shared by the whole process, so the old value is kept and
        // restored in the finally block even when an assertion fails. The event handler is removed
        // there for the same reason.
        var before = Cannon.ToturialPageStep;
        Cannon.ToturialPageStep = static () => Cannon.ToturialComposeStep;
        try
        {
            // The lesson recognises its two bases by object name, so these constants must match
            // the first two resting bases.
            Assert.Equal(Cannon.ToturialFromBase, rig.Rest(0).GameObject.Name);
            Assert.Equal(Cannon.ToturialToBase, rig.Rest(1).GameObject.Name);
            rig.Drag(rig.CannonOn(rig.Rest(from)), rig.Rest(to).Transform);
            rig.Run(0.2);
            if (merges)
            {
                Assert.Equal(2, rig.CannonOn(rig.Rest(to)).Data!.Level.Value);
                Assert.True(rig.Rest(from).IsEmpty);
                Assert.Equal(1, composed);
            }
            else
            {
                // The refused drop goes to an empty base, which would normally accept the cannon,
                // so the unchanged list shows that the lesson blocked it.
                Assert.Equal(Rest(1, 1), rig.RestList);
                Assert.Equal(0, composed);
            }
        }
        finally
        {
            Cannon.ToturialPageStep = before;
            Cannon.EventComposeCannon.Remove(heard);
        }
    }

    [Fact]
    public void A_new_top_level_reached_while_another_cannon_is_held_opens_its_page_just_after_that_drop()
    {
        using var rig = new FieldRig(rest: Rest(2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1), unlocked: 2);
        var held = rig.CannonOn(rig.Rest(12));
        // Without the release the cannon stays in hand, which is the state that has to hold the
        // unlock page back.
        rig.Drag(held, rig.Rest(6).Transform, release: false);
        Assert.True(rig.Client.Cannon.IsAnyCannonDrag);
        rig.Grid.SpawnFreeCannon(3);
        // The unlocked level rises to 3 during the drag, but its page stays closed so that it does
        // not open over a held cannon.
        rig.Run(0.6);
        Assert.Equal(3, rig.Client.Cannon.UnlockMaxCannonData.Level.Value);
        Assert.Empty(rig.UnlockPages);

        rig.Release();
        // The page does not open inside the release itself but shortly after. The waiting action
        // must then be null, or a later drop could open the page again.
        Assert.Empty(rig.UnlockPages);
        rig.Run(0.15);
        Assert.Equal([3], rig.UnlockPages);
        Assert.Null(rig.Client.Cannon.actUnlock);
    }

    [Fact]
    public void Different_levels_change_places_and_only_the_one_now_on_the_firing_base_fires()
    {
        using var rig = new FieldRig(rest: Rest(5), weapon: [7], unlocked: 7);
        var five = rig.CannonOn(rig.Rest(0));
        var seven = rig.CannonOn(rig.Weapon(0));
        Assert.True(seven.IsCanFire);

        rig.Drag(five, rig.Weapon(0).Transform);

        // Comparing references shows that the two cannons themselves changed places; comparing
        // levels alone would also accept newly made ones.
        Assert.Same(five, rig.On(rig.Weapon(0)));
        Assert.Same(seven, rig.On(rig.Rest(0)));
        Assert.True(five.IsCanFire);
        Assert.False(seven.IsCanFire);
        Assert.Equal(new Vector3(rig.Rest(0).Transform.Position.X, Cannon.StandHeight, rig.Rest(0).Transform.Position.Z), seven.Transform.Position);
        Assert.Equal(Rest(7), rig.SavedLists().Resting);
        Assert.Equal([5, 0, 0, 0, 0], rig.SavedLists().Firing);
    }

    [Fact]
    public void Two_cannons_of_the_top_level_swap_instead_of_merging()
    {
        // Level 50 is the top of the table, so equal levels have nothing to merge into and the
        // drop is handled as a swap. The lists look the same afterwards, which is why the objects
        // are compared.
        using var rig = new FieldRig(rest: Rest(50, 0, 50), unlocked: 50);
        var a = rig.CannonOn(rig.Rest(0));
        var b = rig.CannonOn(rig.Rest(2));
        rig.Drag(a, rig.Rest(2).Transform);
        Assert.Same(a, rig.On(rig.Rest(2)));
        Assert.Same(b, rig.On(rig.Rest(0)));
        Assert.Equal(Rest(50, 0, 50), rig.RestList);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-25f)] // past the base: the hold limit keeps it over the row
    [InlineData(10f)]  // a little short
    public void A_pointer_moved_straight_onto_a_firing_base_carries_the_cannon_there(float dy)
    {
        using var rig = new FieldRig(rest: Rest(4), unlocked: 4);
        var c = rig.CannonOn(rig.Rest(0));
        // The path starts 5 units above the cannon's foot, on its body, where the press takes
        // hold.
        var from = rig.ScreenOf(c.Transform.Position + new Vector3(0f, 5f, 0f));
        var to = rig.ScreenOf(rig.Weapon(0).Transform.Position) + new Vector2(0f, dy);
        rig.Press(c);
        // The pointer travels in ten steps with a frame each, so the cannon is carried along under
        // the hold limit as in a real drag, instead of jumping to the end.
        for (int i = 1; i <= 10; i++)
        {
            rig.World.Input.SetPointer(Vector2.Lerp(from, to, i / 10f), true);
            rig.Frame();
        }
        Assert.InRange(c.Transform.Position.Z, -86f, Cannon.MaxHoldZ);
        rig.Release();
        rig.Run(0.3);
        Assert.Same(c, rig.On(rig.Weapon(0)));
    }

    [Fact]
    public void A_cannon_moved_onto_an_empty_firing_base_fires_there_and_both_lists_are_saved()
    {
        using var rig = new FieldRig(rest: Rest(4, 4), unlocked: 4);
        var c = rig.CannonOn(rig.Rest(1));
        rig.Drag(c, rig.Weapon(2).Transform);
        Assert.Same(c, rig.On(rig.Weapon(2)));
        Assert.True(c.IsCanFire);
        var place = rig.Weapon(2).Transform.Position;
        Assert.Equal(new Vector3(place.X, Cannon.StandHeight, place.Z), c.Transform.Position);
        Assert.Equal(Rest(4), rig.SavedLists().Resting);
        Assert.Equal([0, 0, 4, 0, 0], rig.SavedLists().Firing);
        // The row's total attack counts firing bases only: the other level 4 cannon still rests
        // and adds nothing.
        Assert.Equal(c.Data!.ATK.Value, rig.Row.totalATK);
    }

    [Fact]
    public void Dropping_outside_every_base_on_the_own_base_or_on_a_cannon_held_by_automatic_merging_puts_it_back()
    {
        using var rig = new FieldRig(rest: Rest(3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2), unlocked: 3);
        var c = rig.CannonOn(rig.Rest(0));
        var home = c.Transform.Position;

        // Between two bases, touching neither.
        var gap = (rig.Rest(0).Transform.Position + rig.Rest(1).Transform.Position) / 2f;
        rig.Drag(c, gap);
        Assert.Equal(home, c.Transform.Position);
        Assert.Same(c, rig.On(rig.Rest(0)));

        rig.Drag(c, rig.Rest(0).Transform);
        Assert.Equal(home, c.Transform.Position);

        var chosen = rig.CannonOn(rig.Rest(10));
        // The levels are 3 and 2, so this drop would normally swap the two. The flag on the target
        // alone has to turn it into a return home.
        chosen.IsCanHandCompose = false;
        rig.Drag(c, rig.Rest(10).Transform);
        Assert.Equal(home, c.Transform.Position);
        Assert.Same(chosen, rig.On(rig.Rest(10)));
        Assert.Equal(Rest(3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2), rig.RestList);
        Assert.False(rig.Client.Cannon.IsAnyCannonDrag);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cannon_dropped_on_the_trash_is_offered_for_sale_and_goes_for_its_price_or_back(bool sell)
    {
        using var rig = new FieldRig(rest: Rest(0, 8), unlocked: 8, coins: 100);
        var c = rig.CannonOn(rig.Rest(1));
        var home = c.Transform.Position;
        rig.Drag(c, rig.Trash);
        // The drop only opens the offer for level 8. Coins, base and saved list change with the
        // answer.
        Assert.Equal([8], rig.SellPages);

        rig.Answer(sell);

        if (sell)
        {
            // The price is cut to whole coins before it is added to the 100 in hand.
            Assert.Equal(100 + Math.Truncate(rig.Client.Cannon.GetCannonData(8)!.PriceFactor), rig.Client.Player.Coin);
            Assert.False(c.GameObject.ActiveSelf);
            Assert.True(rig.Rest(1).IsEmpty);
            Assert.Equal(Rest(), rig.SavedLists().Resting);
        }
        else
        {
            Assert.Equal(100, rig.Client.Player.Coin);
            Assert.Equal(home, c.Transform.Position);
            Assert.Same(c, rig.On(rig.Rest(1)));
            Assert.Equal(Rest(0, 8), rig.SavedLists().Resting);
        }
    }

    [Fact]
    public void While_held_a_cannon_floats_at_the_held_height_inside_the_grid_and_lights_the_base_under_it()
    {
        using var rig = new FieldRig(rest: Rest(2), unlocked: 2);
        var c = rig.CannonOn(rig.Rest(0));
        rig.Drag(c, rig.Rest(7).Transform, release: false);
        Assert.Equal(Cannon.HoldHeight, c.Transform.Position.Y, 3);
        Assert.Equal(Layers.ActiveCannon, c.GameObject.Layer);
        Assert.False(c.IsCanFire);
        Assert.True(rig.Rest(7).goEff!.ActiveSelf);

        // Far past the edges the cannon stays over the grid.
        rig.World.Input.SetPointer(rig.PointerFor(c, new Vector3(300f, 0f, 400f)), true);
        rig.Frame();
        // The pointer asks for x 300 and z 400, and both are cut to the hold limits while the
        // height stays at the held value.
        Assert.Equal(new Vector3(Cannon.MaxHoldX, Cannon.HoldHeight, Cannon.MaxHoldZ), c.Transform.Position);
        // The base's light is checked one frame after the cannon has left it, since it goes out
        // later than the cannon moves.
        rig.Frame();
        Assert.False(rig.Rest(7).goEff!.ActiveSelf);
        rig.Release();
        rig.Run(0.2);
        Assert.Equal(Layers.Cannon, c.GameObject.Layer);
        Assert.All(rig.Grid.RestingList, b => Assert.False(b.goEff!.ActiveSelf));
    }

    [Fact]
    public void A_press_on_the_screen_bar_never_picks_up_the_cannon_behind_it()
    {
        using var rig = new FieldRig(rest: Rest(2), unlocked: 2);
        var c = rig.CannonOn(rig.Rest(0));
        var bar = rig.World.Find("BtnBuyCannon")!.GetComponent<UIRect>()!.ScreenRect.Center;
        // Put the cannon's body right under the button.
        c.Transform.Position = UnderScreenPoint(rig, bar, 10f);
        rig.Frame();
        rig.World.Input.SetPointer(bar, true);
        rig.Frame();
        // Both flags must stay false: the press belongs to the button, so the cannon may not even
        // become ready to be dragged.
        Assert.False(c.isDraging);
        Assert.False(c.isCanDrag);
        rig.Release();
    }

    /// <summary>
    /// Follows the ray through a screen point to height y and stands the cannon below that spot.
    /// With an origin at height 100, a direction of -0.5 in Y and y = 10, t is (10 - 100) / -0.5 =
    /// 180. The ray must not run level, as t divides by its Y direction.
    /// </summary>
    private static Vector3 UnderScreenPoint(FieldRig rig, Vector2 screen, float y)
    {
        var ray = rig.Camera.ScreenPointToRay(screen);
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        var p = ray.GetPoint(t);
        return new Vector3(p.X, Cannon.StandHeight, p.Z);
    }
}
