namespace Salvo.Game;

/// <summary>The cannon roster and the saved field layout. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class CannonModule : KeptSaveModule
{
    protected override string SaveKey => "ModCannon";
}
