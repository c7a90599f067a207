namespace Salvo.Game;

/// <summary>Arena rating and rewards. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class BattleModule : KeptSaveModule
{
    protected override string SaveKey => "ModBattle";
}
