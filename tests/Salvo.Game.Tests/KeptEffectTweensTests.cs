using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Effects that come with the game's own timers keep their tweens and start them over: the second
/// and later runs must look like the first and end the same way.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class KeptEffectTweensTests
{
    [Fact]
    public void The_breach_banner_shows_and_goes_on_every_breach_and_a_breach_during_one_starts_it_over()
    {
        using var rig = new FieldRig(rest: new int[14]);
        BreachFlash.Play(rig.World);
        var flash = ModTip.Ins!.GameObject.GetComponentInChildren<BreachFlash>(includeInactive: true)!;
        var tint = flash.GameObject.GetComponentsInChildren<Image>().First(i => i.Name == "Tint");
        for (int breach = 0; breach < 3; breach++)
        {
            if (breach > 0) BreachFlash.Play(rig.World);
            Assert.True(flash.IsShowing, $"breach {breach}");
            Assert.Equal(BreachFlash.FlashAlpha, tint.Color.A, 3);
            rig.Run(BreachFlash.FlashTime + 0.05);
            Assert.Equal(0f, tint.Color.A, 3);
            rig.Run(BreachFlash.BannerTime + 0.6 - BreachFlash.FlashTime);
            Assert.False(flash.IsShowing, $"breach {breach}");
            Assert.False(flash.GameObject.ActiveSelf);
        }

        BreachFlash.Play(rig.World);
        rig.Run(1.0);
        // A second breach while the banner is up: its full time again from now.
        BreachFlash.Play(rig.World);
        Assert.Equal(BreachFlash.FlashAlpha, tint.Color.A, 3);
        rig.Run(BreachFlash.BannerTime - 0.2);
        Assert.True(flash.IsShowing);
        rig.Run(0.8);
        Assert.False(flash.IsShowing);
    }

    [Fact]
    public void A_box_burst_throws_its_pieces_out_each_time_and_goes_back_to_the_pool()
    {
        using var rig = new FieldRig(rest: new int[14]);
        var holder = PoolSpawnPos.Ins!.trsEffect!;
        for (int burst = 0; burst < 3; burst++)
        {
            RewardModels.OpenBurst(rig.World, new Vector3(0f, 0f, -10f), big: false);
            var live = holder.Children.Select(c => c.GameObject.GetComponent<RewardBurst>()).Where(b => b != null && b.GameObject.ActiveSelf).ToList();
            var b = Assert.Single(live)!;
            Assert.All(b.pieces, p => Assert.Equal(Vector3.Zero, p.LocalPosition));
            rig.Run(RewardBurst.Time / 2);
            // On the way out, growing smaller.
            Assert.All(b.pieces, p => Assert.True(p.LocalPosition.Length() > 3f && p.LocalScale.X is > 0f and < 1.5f, $"burst {burst}: {p.LocalPosition} {p.LocalScale}"));
            rig.Run(RewardBurst.Time / 2 - 0.02);
            Assert.All(b.pieces, p => Assert.True(p.LocalScale.X < 0.1f, $"burst {burst}: {p.LocalScale}"));
            rig.Run(0.1);
            Assert.False(b.GameObject.ActiveSelf);
        }
    }
}
