namespace Salvo.Game;

/// <summary>The lucky wheel. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class LuckyTurnModule : KeptSaveModule
{
    protected override string SaveKey => "LuckyTurn";
}
