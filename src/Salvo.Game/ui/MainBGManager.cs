using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The field's backdrop art behind the main board: dimmed, with its decorations hidden, while the board
/// is covered, and back to full when it shows again. The scene wires these to the board's cover and resume.
/// </summary>
public sealed class MainBGManager : Singleton<MainBGManager>
{
    public const float CoveredAlpha = 0.58f;

    public Image? flower;
    public Image? word;
    public List<GameObject> hide = new();

    public void onMainBoardCover()
    {
        var dim = new Color(1f, 1f, 1f, CoveredAlpha);
        if (flower != null) flower.Color = dim;
        if (word != null) word.Color = dim;
        foreach (var go in hide) if (go is { IsDestroyed: false }) go.SetActive(false);
    }

    public void onMainBoardResume()
    {
        if (flower != null) flower.Color = Color.White;
        if (word != null) word.Color = Color.White;
        foreach (var go in hide) if (go is { IsDestroyed: false }) go.SetActive(true);
    }
}
