/*
 * Checks how StatEvent turns a flat list of alternating names and values into the parameters that
 * reach the Recorded event of the client's analytics module.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class AnalyticsEventTests
{
    [Fact]
    public void Events_carry_their_pairs_with_strings_and_numbers_kept_and_other_values_as_text()
    {
        using var host = ProgressionTestHost.Start();
        var got = new List<(string Id, IReadOnlyDictionary<string, object>? Param)>();
        host.Client.Analytcs.Recorded += (id, p) => got.Add((id, p));

        StatEvent.观看广告.Trigger("a", 1, "b");
        StatEvent.匹配对战.Trigger("n", 12L, "flag", true, "s", "x", "f", 0.5f);
        StatEvent.秘境结局.Trigger();

        // The trailing "b" has no value: it is logged and dropped, while the complete pair before
        // it is still sent.
        Assert.Contains("Param should be pair!", host.Log.Of(LogLevel.Error));
        Assert.Equal("观看广告", got[0].Id);
        Assert.Equal(new Dictionary<string, object> { ["a"] = 1 }, got[0].Param);
        var p = got[1].Param!;
        Assert.IsType<long>(p["n"]);
        Assert.Equal("True", p["flag"]);
        Assert.Equal("x", p["s"]);
        Assert.IsType<float>(p["f"]);
        Assert.Equal(("秘境结局", (IReadOnlyDictionary<string, object>?)null), got[2]);
    }

    [Fact]
    public void A_repeated_parameter_name_is_an_error()
    {
        // The second "a" throws instead of silently replacing the first value.
        Assert.Throws<ArgumentException>(() => StatEvent.Param(["a", 1, "a", 2]));
    }
}
