using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Service hosts as the settings give them: only web addresses, plain http away from this machine flagged.</summary>
[Collection(GameStatics.Name)]
public sealed class ServiceHostsTests
{
    [Theory]
    [InlineData("https://center.example.com/", "https://center.example.com", null)]
    [InlineData(" http://127.0.0.1:8080 ", "http://127.0.0.1:8080", null)]
    [InlineData("http://localhost:81/base", "http://localhost:81/base", null)]
    [InlineData("http://center.example.com", "http://center.example.com", LogLevel.Warning)]
    [InlineData("ftp://center.example.com", "", LogLevel.Error)]
    [InlineData("https://center.example.com/?x=1", "", LogLevel.Error)]
    [InlineData("center.example.com", "", LogLevel.Error)]
    [InlineData("", "", null)]
    public void A_host_is_used_only_as_a_web_address(string given, string used, LogLevel? logged)
    {
        var lines = new List<(LogLevel, string)>();
        Action<LogLevel, string> sink = (l, m) => { lock (lines) lines.Add((l, m)); };
        Log.AddSink(sink);
        try
        {
            // A setting name of its own, so the once-only warning is not used up by another case.
            var setting = "Test" + Guid.NewGuid().ToString("N");
            Assert.Equal(used, ServiceHosts.Check(setting, given));
            lock (lines)
            {
                var mine = lines.Where(l => l.Item2.Contains(setting, StringComparison.Ordinal)).ToList();
                Assert.Equal(logged == null ? [] : [logged.Value], mine.Select(l => l.Item1));
            }
        }
        finally { Log.RemoveSink(sink); }
    }
}
