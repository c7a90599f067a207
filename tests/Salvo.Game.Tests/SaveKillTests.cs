using System.Diagnostics;
using System.Reflection;
using Salvo.SaveKillHelper;

namespace Salvo.Game.Tests;

/// <summary>
/// A child process saves large, changing documents through the save store in a tight loop and is
/// killed with SIGKILL at random moments; after every kill the save on disk must be one of the
/// documents it wrote, and a readable backup must be beside it.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int Seed = 20240501, Kills = 40;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-kill-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static string HelperDll =>
        Path.GetFullPath(typeof(SaveKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "SaveKillHelperDll").Value!);

    [Fact]
    public async Task Killing_the_process_mid_save_never_leaves_an_unreadable_save()
    {
        var random = new Random(Seed);
        var first = 1;
        var lastSeen = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(first);
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("ready", ready);
            await Task.Delay(random.Next(0, 120));
            child.Kill();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            var save = Path.Combine(dir, "SaveData");
            Assert.True(File.Exists(save), $"kill {kill}: the save is missing");
            Assert.True(File.Exists(save + ".bak"), $"kill {kill}: the backup is missing");
            var text = File.ReadAllText(save);
            var doc = JToken.OptParse(text, null) as JObject;
            Assert.True(doc != null, $"kill {kill}: the save does not parse as a JSON object ({text.Length} chars)");
            var seq = doc["Seq"].AsInt();
            Assert.InRange(seq, first, int.MaxValue);
            Assert.Equal(SaveDocs.Make(Seed, seq), text);
            var backup = JToken.OptParse(File.ReadAllText(save + ".bak"), null) as JObject;
            Assert.True(backup != null, $"kill {kill}: the backup is damaged");
            Assert.InRange(backup["Seq"].AsInt(), 1, seq);
            lastSeen = seq;
            // The next run writes documents nobody has written yet.
            first = seq + 1_000;
        }
        Assert.True(lastSeen > 0);
    }

    private Process StartChild(int first)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HelperDll);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}
