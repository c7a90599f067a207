namespace Salvo.Game;

/// <summary>Daily sign-in. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class DailySignModule : KeptSaveModule
{
    protected override string SaveKey => "DailySign";
}
