namespace Salvo.Game;

/// <summary>The player's currencies, rank, kills and offline earnings. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class PlayerModule : KeptSaveModule
{
    protected override string SaveKey => "ModPlayer";

    // filled in by the player work
    public cint Diamond;

    // filled in by the player work
    public RankData? OnceMaxRank;

    // filled in by the player work
    public void UseDiamond(int dianmond)
    {
        Diamond -= dianmond;
        Client.Ins?.Save();
    }

    // filled in by the player work
    public void GetDiamond(int dianmond)
    {
        Diamond += dianmond;
        Client.Ins?.Save();
    }
}
