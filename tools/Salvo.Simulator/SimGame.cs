using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Simulator;

/// <summary>The real game started headless on a throwaway data folder, at the simulator's fixed start date.</summary>
public sealed class SimGame : IDisposable
{
    /// <summary>Game time starts here: dates and day changes are the same on every run.</summary>
    public static readonly DateTime Start = new(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc);

    private readonly string dir;

    /// <param name="saveText">The save to start from; null starts a new player.</param>
    public SimGame(string? saveText, int seed, double stepSeconds, string? assetsRoot)
    {
        dir = ScratchDirectory("salvo-sim-");
        try
        {
            if (saveText != null) File.WriteAllText(Path.Combine(dir, Client.SaveFileName), saveText);
            Game = new HeadlessGame(new HeadlessGameOptions
            {
                DataDirectory = dir,
                AssetsRoot = assetsRoot,
                Seed = seed,
                FrameSeconds = stepSeconds,
                StartUtc = Start,
                Zone = TimeZoneInfo.Utc,
                Language = "en",
            });
            if (!Game.RunToField()) throw new InvalidOperationException("the field did not load");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public HeadlessGame Game { get; } = null!;
    public Client Client => Game.Client;
    public World World => Game.World;

    public void Dispose()
    {
        if (Game != null)
        {
            Game.World.MakeCurrent();
            foreach (var root in Game.World.RootObjects.ToList()) GameObject.DestroyImmediate(root);
            LocalizedDict.UnLoad();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A throwaway data folder, in memory where the machine has one: the game saves after most
    /// purchases and merges, and on a busy disk those writes cost more than the play itself.
    /// </summary>
    private static string ScratchDirectory(string prefix)
    {
        const string ram = "/dev/shm";
        if (Directory.Exists(ram))
        {
            try { return Directory.CreateDirectory(Path.Combine(ram, prefix + Guid.NewGuid().ToString("N"))).FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Directory.CreateTempSubdirectory(prefix).FullName;
    }
}
