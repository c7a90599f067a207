namespace Salvo.Game;

/// <summary>Shop buffs and cannon prices. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class ShopModule : KeptSaveModule
{
    protected override string SaveKey => "ModShop";
}
