/*
 * Checks what AnalytcsModule.Event passes to subscribers of Recorded: the id and a parameter
 * dictionary of its own, in which only values that are neither text nor numbers change type.
 */
namespace Salvo.Game.Tests;

public class AnalytcsEventTests
{
    [Fact]
    public void Events_carry_a_copy_with_texts_and_numbers_kept_and_other_values_as_text()
    {
        var module = new AnalytcsModule();
        var seen = new List<(string Id, IReadOnlyDictionary<string, object>? Param)>();
        module.Recorded += (id, p) => seen.Add((id, p));
        var param = new Dictionary<string, object> { ["n"] = 5L, ["f"] = 1.5f, ["s"] = "x", ["b"] = true, ["u"] = (ushort)3 };

        module.Event("炮塔等级", "ignored", param);
        param["n"] = 6L; // later changes by the caller don't reach the recorded event
        module.Event("秘境结局", null, new Dictionary<string, object>());

        Assert.Equal(2, seen.Count);
        Assert.Equal("炮塔等级", seen[0].Id);
        Assert.Equal(new Dictionary<string, object> { ["n"] = 5L, ["f"] = 1.5f, ["s"] = "x", ["b"] = "True", ["u"] = (ushort)3 }, seen[0].Param);
        // An empty dictionary arrives as null, so subscribers must handle a null Param.
        Assert.Equal(("秘境结局", (IReadOnlyDictionary<string, object>?)null), seen[1]);
    }
}
