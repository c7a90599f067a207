using Salvo.Game;

namespace Salvo.SaveKillHelper;

/// <summary>
/// Usage: Salvo.SaveKillHelper DATA_DIR SEED FIRST. Saves document FIRST, FIRST+1, … of the seed through
/// the game's save store as fast as it can, writing "ready" once the second save is on disk (so a
/// backup exists from then on).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out var seed) || !int.TryParse(args[2], out var first))
        {
            Console.Error.WriteLine("usage: Salvo.SaveKillHelper DATA_DIR SEED FIRST");
            return 2;
        }
        CacheFile.RootDir = args[0].TrimEnd('/') + "/";
        for (var seq = first; ; seq++)
        {
            if (!CacheFile.Save("SaveData", SaveDocs.Make(seed, seq))) return 1;
            if (seq == first + 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}

/// <summary>The documents the helper writes, so the test can tell whether a file is one of them.</summary>
public static class SaveDocs
{
    /// <summary>A save-shaped document of roughly 100 KB to 300 KB whose content depends on seed and sequence number.</summary>
    public static string Make(int seed, int seq)
    {
        var random = new Random(unchecked(seed * 1_000_003 + seq));
        var doc = new JObject();
        doc.Add("Seed", seed);
        doc.Add("Seq", seq);
        var rows = new JArray();
        var count = random.Next(1500, 4500);
        for (int i = 0; i < count; i++)
        {
            var row = new JObject();
            row.Add("id", i);
            row.Add("lv", random.Next(1, 60));
            row.Add("coin", random.NextInt64(0, long.MaxValue / 2));
            row.Add("name", "cannon-" + random.Next());
            rows.Add(row);
        }
        doc.Add("Rows", rows);
        return doc.ToString();
    }
}
