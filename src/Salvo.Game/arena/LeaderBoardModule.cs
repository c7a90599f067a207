namespace Salvo.Game;

/// <summary>The simulated arena leaderboard. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class LeaderBoardModule : KeptSaveModule
{
    protected override string SaveKey => "LeaderBoard";
}
