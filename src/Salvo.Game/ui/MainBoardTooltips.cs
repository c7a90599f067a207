using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The main board's icons that carry no caption explain themselves when the mouse rests on them.</summary>
public static class MainBoardTooltips
{
    public const string RankKey = "UI_TOOLTIP_RANK", MenuKey = "UI_TOOLTIP_MENU", DiamondsKey = "UI_TOOLTIP_DIAMONDS",
        BuyShowKey = "UI_TOOLTIP_BUYSHOW", BestShowKey = "UI_TOOLTIP_BESTSHOW";

    /// <summary>Size of the hover area over the turning cannon at the bottom right, in board units.</summary>
    public static readonly Vector2 ShowArea = new(200, 200);

    public static void Add(MainBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var t = board.Transform;
        Named(t, "BtnRank", RankKey);
        Named(t, "BtnOpen", MenuKey);
        Named(t, "BtnOpenIAP", DiamondsKey);
        Named(t, "BtnDelete", MainBoard.TrashTipKey);

        // The turning cannon beside the buy button is drawn on the field; an invisible area over it
        // takes the hover and says which cannon it is.
        var area = UIStyle.Panel(t, ShowArea, Vector2.Zero, new Color(0f, 0f, 0f, 0f), 0f, "BuyShowHover");
        var stick = area.GameObject.AddComponent<StickToField>();
        stick.Target = static _ => BuyCannonShow.Ins is { IsDestroyed: false } show ? show.Transform : null;
        area.GameObject.AddComponent<Tooltip>().Text = ShowText;
    }

    private static string? ShowText()
    {
        var host = Client.Ins;
        if (host?.Cannon.UnlockMaxCannonData is not { } max) return null;
        if (BuyCannonShow.Ins is { isCareerShow: true }) return LocalizedUtil.ToLocalized(BestShowKey, (int)max.Level);
        return LocalizedUtil.ToLocalized(BuyShowKey, (int)max.BuyCannonLv);
    }

    private static void Named(Transform root, string name, string key)
    {
        foreach (var r in root.GameObject.GetComponentsInChildren<UIRect>(includeInactive: true))
            if (r.GameObject.Name == name)
            {
                Tooltip.Add(r.GameObject, key);
                return;
            }
        Log.Warning("MainBoardTooltips: no " + name + " on the board");
    }
}
