/*
 * Tests TweenPath first as plain geometry, through its control points, samples and length, and
 * then as the route of a transform moved by DOPath or DOLocalPath on a stepped clock. The moving
 * tests use linear ease, where time is proportional to distance along the path, or look only at
 * the end point. Path tweens add the object's own position as the first control point, which
 * shifts the indices compared there by one.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class TweenPathTests
{
    /// <summary>
    /// Four points make three curve segments when used alone, and four once a tween puts the
    /// object's position in front.
    /// </summary>
    private static readonly Vector3[] Zigzag =
    {
        new(80, 25, -55), new(40, 20, -25), new(0, 25, -55), new(-40, 20, -25),
    };

    [Fact]
    public void ACatmullRomPathHasTenSamplesPerSegmentThroughEveryPoint()
    {
        // Neighbouring segments share their joint sample, hence 3 * 10 + 1, and control point k
        // sits exactly at sample k * 10.
        var path = new TweenPath(Zigzag);
        Assert.Equal(3 * 10 + 1, path.Samples.Count);
        for (int k = 0; k < Zigzag.Length; k++) Assert.Equal(Zigzag[k], path.Samples[k * 10]);
        Assert.Equal(Zigzag[0], path.PointAt(0));
        Assert.Equal(Zigzag[^1], path.PointAt(1));
    }

    [Fact]
    public void SegmentMidpointsFollowTheCatmullRomCurve()
    {
        // Sample 15 is halfway between points 1 and 2; sample 5 is halfway between points 0 and 1.
        var p = Zigzag;
        var path = new TweenPath(p);
        // Halfway along a uniform Catmull-Rom segment: (-p0 + 9 p1 + 9 p2 - p3) / 16.
        Approx.Equal((-p[0] + 9 * p[1] + 9 * p[2] - p[3]) / 16, path.Samples[15]);
        // The ends mirror their neighbour, so the first segment's outer point is 2 p0 - p1.
        var before = 2 * p[0] - p[1];
        Approx.Equal((-before + 9 * p[0] + 9 * p[1] - p[2]) / 16, path.Samples[5]);
    }

    [Fact]
    public void EvenlySpacedPointsOnALineGiveEvenlySpacedSamples()
    {
        // Two segments of length 10 with ten samples each put sample i at x = i.
        var path = new TweenPath(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0) });
        for (int i = 0; i <= 20; i++) Approx.Equal(new Vector3(i, 0, 0), path.Samples[i]);
        Approx.Equal(20f, path.Length);
    }

    [Fact]
    public void PositionsGoByDistanceSoSpeedIsConstant()
    {
        // A linear path keeps only its corners as samples. Its length is 1 + 9 = 10, so 0.5 means
        // 5 units: 1 along X, then 4 along Z. Going by segment instead would give the corner
        // itself.
        var path = new TweenPath(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 9) }, PathType.Linear);
        Assert.Equal(3, path.Samples.Count);
        Approx.Equal(new Vector3(1, 0, 4), path.PointAt(0.5f));
        Approx.Equal(new Vector3(0.5f, 0, 0), path.PointAt(0.05f));
    }

    [Fact]
    public void RepeatedPointsAreDropped()
    {
        // Four points collapse to two, leaving one segment and 11 samples.
        var path = new TweenPath(new[] { Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitX });
        Assert.Equal(2, path.ControlPoints.Count);
        Assert.Equal(11, path.Samples.Count);
        Assert.Throws<ArgumentException>(() => new TweenPath(Array.Empty<Vector3>()));
    }

    [Fact]
    public void APathTweenStartsWhereTheObjectIsAndEndsExactlyOnTheLastPoint()
    {
        var rig = new TweenRig();
        var ufo = rig.NewTransform("UFO");
        var spawn = new Vector3(120, 20, -40);
        var tw = ufo.DOPath(Zigzag, 8).SetEase(Ease.Linear).SetDelay(0.5f);
        ufo.Position = spawn; // placed after the tween was made, before it starts
        // The 0.5 s delay plus one frame: the tween has started by now, so its path exists and can
        // be inspected.
        rig.Run(0.5625);
        var path = tw.Path!;
        Assert.Equal(spawn, path.ControlPoints[0]);
        Assert.Equal(4 * 10 + 1, path.Samples.Count);

        // At the time its share of the length has run out, the object is at each control point.
        var run = 0.5625;
        for (int k = 1; k < Zigzag.Length; k++)
        {
            // Control point k is Zigzag[k - 1] because the spawn point comes first. Summing the
            // sample gaps up to it gives its distance, and its share of the length times 8 s, plus
            // the delay, gives the arrival time.
            var dist = 0f;
            for (int i = 1; i <= k * 10; i++) dist += Vector3.Distance(path.Samples[i - 1], path.Samples[i]);
            var at = 0.5 + 8 * dist / path.Length;
            // Arrival times are not multiples of the usual frame, so the clock is moved by the
            // exact difference.
            rig.RunExactly(at - run);
            run = at;
            Approx.Equal(Zigzag[k - 1], ufo.Position, 1e-2f);
        }
        rig.RunExactly(8.5 - run);
        Assert.Equal(Zigzag[^1], ufo.Position);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void AnOrientedPathFacesTheWayItMoves()
    {
        var rig = new TweenRig();
        var t = rig.NewTransform();
        // Starting at the origin, the route is 10 units along Z and then 10 along X at 10 units a
        // second, so 0.5 s is on the first leg and 1.5 s on the second.
        t.DOPath(new[] { new Vector3(0, 0, 10), new Vector3(10, 0, 10) }, 2, PathType.Linear)
            .SetOrientToPath().SetEase(Ease.Linear);
        rig.Run(0.5);
        Approx.Equal(Vector3.UnitZ, t.Forward);
        rig.Run(1);
        Approx.Equal(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void ALocalRelativePathMovesInTheParentsSpace()
    {
        var rig = new TweenRig();
        var parent = rig.NewTransform("parent");
        parent.Position = new Vector3(100, 0, 0);
        var t = rig.NewTransform("child", parent);
        t.LocalPosition = new Vector3(1, 1, 1);
        // The points are offsets from the local start (1, 1, 1), so the last one lands on (6, 6,
        // 1), and the parent adds 100 to X in world space.
        t.DOLocalPath(new[] { new Vector3(0, 5, 0), new Vector3(5, 5, 0) }, 1).SetRelative();
        rig.Run(1);
        Assert.Equal(new Vector3(6, 6, 1), t.LocalPosition);
        Approx.Equal(new Vector3(106, 6, 1), t.Position);
    }

    [Fact]
    public void TheUfoFlightChainsItsPathsAndPauses()
    {
        var rig = new TweenRig();
        var ufo = rig.World.CreateObject("UFO_1").Transform;
        ufo.Position = new Vector3(120, 20, -40);
        var gone = false;
        rig.Tweens.Sequence()
            .Append(ufo.DOPath(Zigzag, 8).SetEase(Ease.Linear))
            .AppendInterval(2)
            .Append(ufo.DOPath(new Vector3[] { new(-10, 20, 0), new(10, 25, 25), new(40, 20, 0) }, 4).SetEase(Ease.Linear))
            .AppendInterval(2)
            .Append(ufo.DOPath(new Vector3[] { new(10, 25, -40), new(-20, 20, -30), new(-40, 25, 0), new(-100, 20, 0) }, 5).SetEase(Ease.Linear))
            .AppendCallback(() => gone = true);
        // The timeline is 8 + 2 + 4 + 2 + 5 = 21 s. The checks fall inside the first pause at 9 s,
        // at the end of the second path at 14 s, one frame before the end, and at the end.
        rig.Run(9);
        Assert.Equal(new Vector3(-40, 20, -25), ufo.Position);
        rig.Run(5);
        Assert.Equal(new Vector3(40, 20, 0), ufo.Position);
        rig.Run(6.9375);
        Assert.False(gone);
        rig.Run(0.0625);
        Assert.True(gone);
        Assert.Equal(new Vector3(-100, 20, 0), ufo.Position);
    }
}
