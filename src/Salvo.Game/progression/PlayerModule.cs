namespace Salvo.Game;

/// <summary>The player's currencies, rank, kills and offline earnings. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class PlayerModule : KeptSaveModule
{
    protected override string SaveKey => "ModPlayer";
}
