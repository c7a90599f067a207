/*
 * Sends events through AnalytcsModule and reads back the files they leave under the rig's assets
 * folder. AnalyticsLog is never called directly; only its file names and size bound are used.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>The desktop's analytics record: one JSON object a line, kept small by rotation.</summary>
[Collection(GameStatics.Name)]
public sealed class AnalyticsLogTests : IDisposable
{
    private readonly ClientRig rig = new();

    public void Dispose() => rig.Dispose();

    private string Path(string name) => System.IO.Path.Combine(rig.AssetsRoot, name);

    [Fact]
    public void Events_are_json_lines_and_the_file_rotates_before_it_grows_past_its_bound()
    {
        var module = new AnalytcsModule();
        module.Event("炮塔等级", null, new Dictionary<string, object> { ["最高{0}级"] = 1, ["b"] = true, ["l"] = 5L });
        // Single fails unless there is exactly one line, and reading straight after Event means
        // the line must already be on disk.
        var first = JObject.Parse(File.ReadLines(Path(AnalyticsLog.FileName)).Single())!;
        Assert.Equal(("炮塔等级", 1, "True", 5L), (first["event"].OptString(), first["param"]["最高{0}级"].OptInt(), first["param"]["b"].OptString(), first["param"]["l"].OptLong()));
        Assert.True(first["time"].OptLong() > 1_600_000_000);

        // Enough events to pass the bound and force at least one rotation.
        for (int i = 0; i < 6000; i++) module.Event("观看广告", null, new Dictionary<string, object> { ["免费获得-点击"] = 1 });
        var current = new FileInfo(Path(AnalyticsLog.FileName));
        var old = new FileInfo(Path(AnalyticsLog.OldFileName));
        Assert.True(old.Exists);
        Assert.InRange(current.Length, 1, AnalyticsLog.MaxBytes);
        Assert.InRange(old.Length, 1, AnalyticsLog.MaxBytes);
        // Each line of both files must parse alone, so rotation may not split a record.
        Assert.All(File.ReadLines(old.FullName).Concat(File.ReadLines(current.FullName)), l => Assert.NotNull(JObject.Parse(l)));
    }
}
