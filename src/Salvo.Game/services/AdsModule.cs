namespace Salvo.Game;

/// <summary>Rewarded videos and display advertising. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class AdsModule : KeptSaveModule
{
    protected override string SaveKey => "AdsModule";
}
