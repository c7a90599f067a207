namespace Salvo.Game;

/// <summary>The tutorial's progress. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class ToturialModule : KeptSaveModule
{
    protected override string SaveKey => "ToturialModule";
}
