namespace Salvo.Game;

/// <summary>Secret realm progress and free attempts. Its rules come later; until then it keeps its saved object as it found it.</summary>
public sealed class SecretModule : KeptSaveModule
{
    protected override string SaveKey => "ModSecret";

    /// <summary>Levels up to this number are open from the start; the realm shows once the highest cannon reaches it.</summary>
    public int OpenLv = 6;
}
