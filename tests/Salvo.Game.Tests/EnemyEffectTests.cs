/*
 * Checks what the player sees around a kill: bursts, flying coins, the places they fly to, the red
 * warning flash, the coin rain and the currency bar. Spawning a DeadEffect from the pool may
 * release CoinEffects from its points, and these fly to a target held by CoinPos.Ins, either the
 * coin counter or, shortly after a clear, the bank. The targets are worked out when the field
 * starts, so tests that read them first run a frame or call Refresh. Timed behaviour is mostly
 * checked just before and just after the expected moment.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class EnemyEffectTests
{
    private static readonly Vector3 Far = new(0f, 5f, 100f);

    /// <summary>
    /// The pool takes its spawn place from a transform, so this makes a bare object to serve as
    /// one.
    /// </summary>
    private static Transform PlaceAt(EnemyFieldRig rig, Vector3 at)
    {
        var t = rig.World.CreateObject("At").Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// Chance is tested by numbers: coins divided by effects times points must lie near 0.1,
    /// between 0.07 and 0.13. The fixed seed keeps the outcome the same from run to run, and no
    /// frame passes before counting, so nothing has gone back to the pool yet.
    /// </summary>
    [Fact]
    public void A_death_effect_lets_a_coin_fly_from_one_point_in_ten_and_leaves_after_a_second()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false, seed: 5);
        var at = PlaceAt(rig, Far);
        const int effects = 200;
        for (int i = 0; i < effects; i++) rig.Pool.Spawn(DeadEffect.PoolName, rig.Anchors.trsEffect, at);
        int points = rig.Active(DeadEffect.PoolName).First().GetComponent<DeadEffect>()!.coinPoints.Count;
        double perPoint = rig.Active(CoinEffect.PoolName).Count() / (double)(effects * points);
        Assert.InRange(perPoint, 0.07, 0.13);
        Assert.All(rig.Active(CoinEffect.PoolName), c => Assert.Same(rig.Anchors.trsEffect, c.Transform.Parent));

        rig.Run(0.95);
        Assert.Equal(effects, rig.Active(DeadEffect.PoolName).Count());
        rig.Run(0.1);
        Assert.Empty(rig.Active(DeadEffect.PoolName));
    }

    [Fact]
    public void Coins_set_off_from_the_effect_s_ring_wherever_it_stands_and_faces()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false, seed: 7);
        var at = PlaceAt(rig, Far);
        // A turn of 70 degrees makes a coin placed without regard to the effect's rotation miss
        // the ring.
        at.Rotation = Mathf.Euler(0f, 70f, 0f);
        for (int i = 0; i < 60; i++) rig.Pool.Spawn(DeadEffect.PoolName, rig.Anchors.trsEffect, at);
        var effect = rig.Active(DeadEffect.PoolName).First().GetComponent<DeadEffect>()!;
        // Where the ring's points stand, as child transforms of the effect would put them.
        var ring = effect.coinPoints.Select(p =>
        {
            var child = rig.World.CreateObject("Point", effect.Transform);
            child.Transform.LocalPosition = p;
            return child.Transform.Position;
        }).ToList();
        // Guards the test itself: if all points lay near the centre, the comparison below could
        // not tell a ring from a single spot.
        Assert.Contains(ring, p => Math.Abs(p.X - Far.X) > 2f);
        var coins = rig.Active(CoinEffect.PoolName).ToList();
        Assert.NotEmpty(coins);
        // No frame has run since the spawns, so the coins still stand where they set off. The
        // effects share one place, so the ring of the first serves for them all.
        Assert.All(coins, c => Assert.Contains(ring, p => Vector3.Distance(p, c.Transform.Position) < 1e-3f));
    }

    /// <summary>
    /// Fifty effects at one chance in ten would give about five coins per point in the normal mode,
    /// so an empty result is no accident.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Secret)]
    [InlineData(GameMode.Battle)]
    public void No_coins_fly_outside_the_normal_field(GameMode mode)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Client.Game.Mode = mode;
        var at = PlaceAt(rig, Far);
        for (int i = 0; i < 50; i++) rig.Pool.Spawn(DeadEffect.PoolName, null, at);
        Assert.Empty(rig.Active(CoinEffect.PoolName));
    }

    [Fact]
    public void A_coin_flies_to_the_coin_counter_in_a_second_and_a_half_then_goes_back_to_the_pool()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Frame();   // the coin targets are worked out at start
        var coinPos = CoinPos.Ins!;
        Assert.Equal(rig.Field.Find("CoinTarget")!.Position, coinPos.posCoin);
        var coin = rig.Pool.Spawn(CoinEffect.PoolName, rig.Anchors.trsEffect, PlaceAt(rig, Far));
        var s = coin.Transform.LocalScale;
        // The size is random between 2 and 4 but equal on the three axes.
        Assert.InRange(s.X, 2f, 4f);
        Assert.Equal(s.X, s.Y);
        Assert.Equal(s.X, s.Z);
        Assert.Equal(Layers.Cannon, coin.Layer);

        // At 1.15 s the coin is still on its first layer, and by 1.25 s it and its children have
        // changed. It is in flight at 1.45 s and returned by 1.55 s.
        rig.Run(1.15);
        Assert.Equal(Layers.Cannon, coin.Layer);
        rig.Run(0.1);
        Assert.All(coin.GetComponentsInChildren<Transform>(), t => Assert.Equal(Layers.ActiveCannon, t.GameObject.Layer));
        rig.Run(0.2);
        Assert.True(coin.ActiveSelf);
        rig.Run(0.1);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(coinPos.posCoin, coin.Transform.Position);
        // The returned coin is inactive, hence the true to include inactive objects. The layer
        // must be reset throughout, or the next coin from the pool would start on the wrong one.
        Assert.All(coin.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Cannon, t.GameObject.Layer));
    }

    // A long frame played in parts places the burst's pieces and the coin on its drawn part only;
    // after the frame they stand where their age puts them.
    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(0.3, 3)]
    [InlineData(0.75, 1)]
    public void After_a_frame_played_in_parts_coins_and_bursts_stand_where_their_age_puts_them(double frame, int frames)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Frame();
        rig.World.Time.SplitsLongFrames = true;
        var coin = rig.Pool.Spawn(CoinEffect.PoolName, rig.Anchors.trsEffect, PlaceAt(rig, Far));
        var from = coin.Transform.Position;
        var burst = rig.Pool.Spawn(DeadEffect.PoolName, rig.Anchors.trsEffect, PlaceAt(rig, Far)).GetComponent<DeadEffect>()!;
        float age = 0f;
        for (int i = 0; i < frames; i++)
        {
            rig.Frame(frame);
            // The age is summed in float, one part at a time, because the positions below are
            // compared exactly and a single multiplication could round differently.
            for (int k = 0; k < rig.World.Time.SubStepCount; k++) age += rig.World.Time.DeltaTime;
        }
        // Makes sure the last frame really was played in parts; otherwise the test would pass
        // without covering the case.
        Assert.True(rig.World.Time.SubStepCount > 1);
        // Squaring makes the coin start slowly: after 0.5 s of about 1.5 s, u is a third and the
        // coin has covered a ninth of the way.
        float u = age / CoinEffect.FlyTime;
        Assert.Equal(Vector3.Lerp(from, CoinPos.Ins!.posCoin, u * u), coin.Transform.Position);
        // The share is capped at 1, so pieces rest at their end point once the burst time is over.
        // They begin at a fifth of that distance, not at the centre.
        float move = Easing.Evaluate(Ease.OutCubic, MathF.Min(age / DeadEffect.BurstTime, 1f));
        Assert.All(burst.pieces, p => Assert.Equal(Vector3.Lerp(p.End * 0.2f, p.End, move), p.Piece.LocalPosition));
    }

    [Fact]
    public void Coins_of_kills_within_two_seconds_of_a_clear_fly_to_the_bank()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false, seed: 3);
        rig.Frame();
        var targets = CoinPos.Ins!;
        rig.Spawner.UnSpawnAll();
        // These kills follow the clear at once, so their coins must go to the bank, and they keep
        // that target for the whole flight.
        var early = FlyingCoinsOfKills(rig, 20);
        Assert.NotEmpty(early);
        rig.Run(1.55);
        Assert.All(early, c => Assert.Equal(targets.posBank, c.Transform.Position));
        // Now 2.05 s have passed since the clear, just beyond the two-second window, so the next
        // coins go to the counter again.
        rig.Run(0.5);
        var late = FlyingCoinsOfKills(rig, 20);
        Assert.NotEmpty(late);
        rig.Run(1.55);
        Assert.All(late, c => Assert.Equal(targets.posCoin, c.Transform.Position));
    }

    /// <summary>
    /// Returns the coins released by these kills alone, by leaving out those already active
    /// beforehand. With one chance in ten per point a few kills might release none, so callers ask
    /// for 20 and check that the list is not empty.
    /// </summary>
    private static List<GameObject> FlyingCoinsOfKills(EnemyFieldRig rig, int kills)
    {
        var before = rig.Active(CoinEffect.PoolName).ToHashSet();
        for (int i = 0; i < kills; i++) rig.PlaceEnemy(Far + new Vector3(0f, 0f, i), 3).TakeDamage(3);
        return rig.Active(CoinEffect.PoolName).Where(c => !before.Contains(c)).ToList();
    }

    [Fact]
    public void The_targets_under_screen_elements_lie_on_the_main_cameras_view_of_them()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var canvas = rig.World.UI.CreateCanvas("Screen");
        var counter = rig.World.UI.CreateRect("Counter", canvas.Transform);
        counter.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        // Anchored to the top left corner, 150 to the right and 60 down, so an error in either
        // axis shows up.
        counter.AnchoredPosition = new Vector2(150f, -60f);
        var coinPos = CoinPos.Ins!;
        coinPos.trsCoin = counter.Transform;
        // The targets were worked out before the counter was assigned, so they have to be computed
        // again.
        coinPos.Refresh();

        var cam = Camera.Main(rig.World)!;
        // Projects the world target back to the screen: it must land on the counter's pixel, at
        // the depth CoinPos uses for screen elements.
        var seen = cam.WorldToScreenPoint(coinPos.posCoin);
        var screen = counter.ScreenPosition;
        Assert.Equal(screen.X, seen.X, 1);
        Assert.Equal(screen.Y, seen.Y, 1);
        Assert.Equal(coinPos.ScreenDepth, seen.Z, 2);
        // The bank still has its anchor in the field.
        Assert.Equal(rig.Field.Find("BankTarget")!.Position, coinPos.posBank);
    }

    /// <summary>
    /// The flash rises to 0.5 in half a second and falls in the next: 0.25 at 0.25 s, 0.5 at 0.5 s,
    /// 0.25 at 0.75 s and 0 by 1.05 s. Had the second call restarted it, the value at 0.5 s would
    /// not be the peak.
    /// </summary>
    [Fact]
    public void The_red_area_flashes_once_at_a_time()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var flash = FlashRedArea.Ins!;
        var sprite = flash._sprite!;
        Assert.Equal(0f, sprite.Color.A);

        flash.SetAlpha(0.5f, 2);
        rig.Run(0.25);
        Assert.Equal(0.25f, sprite.Color.A, 2);
        flash.SetAlpha(0.5f, 2);   // ignored: the first flash goes on
        rig.Run(0.25);
        Assert.Equal(0.5f, sprite.Color.A, 2);
        rig.Run(0.25);
        Assert.Equal(0.25f, sprite.Color.A, 2);
        Assert.True(flash._isRun);
        rig.Run(0.3);
        Assert.Equal(0f, sprite.Color.A, 3);
        Assert.False(flash._isRun);
        // Only the alpha is animated; the sprite's own colour must survive the flash.
        Assert.Equal(flash._spriteColor with { A = 0f }, sprite.Color);

        // A finished flash must not block the next one, which rises just as the first did.
        flash.SetAlpha(0.5f, 2);
        rig.Run(0.25);
        Assert.Equal(0.25f, sprite.Color.A, 2);
    }

    [Fact]
    public void Enemies_past_the_warning_line_keep_the_area_flashing()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var flash = FlashRedArea.Ins!;
        // The line lies between the two enemies: z -31 does not set off the flash, z -33 does.
        rig.PlaceEnemy(new Vector3(0f, 5f, -31f), 100);
        rig.Run(0.5);
        Assert.False(flash._isRun);

        rig.PlaceEnemy(new Vector3(20f, 5f, -33f), 100);
        rig.Frame();
        Assert.True(flash._isRun);
        // Flash after flash while it stays there.
        rig.Run(1.2);
        Assert.True(flash._isRun);
        Assert.True(flash._sprite!.Color.A > 0f);
    }

    [Fact]
    public void Coins_rain_while_five_fold_coins_run()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var canvas = rig.World.UI.CreateCanvas("Screen");
        var rain = rig.World.UI.CreateRect("FiveCoinEff", canvas.Transform).GameObject.AddComponent<FiveCoinEff>();
        // Two seconds without the boost show that the coins come from the boost and not from the
        // component merely being there.
        rig.Run(2);
        Assert.Equal(0, rain.Transform.ChildCount);

        // The run below is as long as the boost, which leaves time for two to four coins.
        rig.Client.Game.FiveCoinTime = 0.36f;
        rig.Run(0.36);
        int burst = rain.Transform.ChildCount;
        Assert.InRange(burst, 2, 4);
        foreach (var coin in rain.Transform.Children)
        {
            var rect = coin.GameObject.GetComponent<UIRect>()!;
            Assert.InRange(rect.AnchoredPosition.X, -500f, 499f);
            Assert.InRange(rect.AnchoredPosition.Y, -30f, 499f);
            Assert.InRange(coin.LocalScale.X, 1f, 1.5f);
        }
        // Once the boost is over no more come; those falling are gone after five seconds.
        rig.Run(2.5);
        // The count stays the same 2.5 s later, so no coin came after the boost and none left
        // early. After another 2.6 s the last of them is past its five seconds.
        Assert.Equal(burst, rain.Transform.ChildCount);
        Assert.All(rain.Transform.Children, c => Assert.True(c.GameObject.GetComponent<UIRect>()!.AnchoredPosition.Y < -1000f));
        rig.Run(2.6);
        Assert.Equal(0, rain.Transform.ChildCount);
    }

    [Fact]
    public void A_marked_pooled_object_goes_back_by_itself_a_second_after_each_spawn()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        // The template carries AutoUnSpawn and nothing else, so the return to the pool can come
        // from that component alone.
        rig.World.Resources.RegisterTemplate("Spark", (w, p) =>
        {
            var go = w.CreateObject("Spark", p);
            go.AddComponent<AutoUnSpawn>();
            return go;
        });
        var at = PlaceAt(rig, Far);
        var spark = rig.Pool.Spawn("Spark", null, at);
        rig.Run(0.9);
        Assert.True(spark.ActiveSelf);
        rig.Run(0.15);
        Assert.False(spark.ActiveSelf);
        // Returned early and spawned again: the new second counts from the new spawn.
        Assert.Same(spark, rig.Pool.Spawn("Spark", null, at));
        // Half of the first second is used up before the early return. A timer left over from that
        // spawn would fire 0.5 s into the new one, yet the object must still be active after 0.9
        // s.
        rig.Run(0.5);
        rig.Pool.Unspawn(spark);
        rig.Pool.Spawn("Spark", null, at);
        rig.Run(0.9);
        Assert.True(spark.ActiveSelf);
        rig.Run(0.15);
        Assert.False(spark.ActiveSelf);
    }

    [Fact]
    public void The_currency_bar_shows_coins_and_diamonds_shortened()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var canvas = rig.World.UI.CreateCanvas("Screen");
        var bar = rig.World.UI.CreateRect("CoinDiamond", canvas.Transform).GameObject.AddComponent<CoinDiamond>();
        bar.txtCoin = rig.World.UI.Create<Text>("Coin", bar.Transform);
        bar.txtDiamond = rig.World.UI.Create<Text>("Diamond", bar.Transform);
        rig.Client.Player.Coin = 1_234_567;
        rig.Client.Player.Diamond = 85;
        rig.Frame();
        // The expected text comes from the same formatter, so this checks that the bar uses it
        // with two decimals, not how the formatter shortens.
        Assert.Equal(SUtility.FormatBigNum(1_234_567, 2), bar.txtCoin.Value);
        Assert.Equal("85", bar.txtDiamond.Value);
    }
}
