namespace Salvo.Game;

/// <summary>The coin bank. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class BankModule : KeptSaveModule
{
    protected override string SaveKey => "ModBank";
}
