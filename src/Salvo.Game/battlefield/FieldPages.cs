using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The pages the field opens. Each is one call; until its page exists the call says so in the
/// log (the sale page answers "keep the cannon", so a cannon dropped on the trash goes back).
/// The pages plug themselves in here when they arrive.
/// </summary>
public static class FieldPages
{
    /// <summary>The unlock page for a new highest cannon.</summary>
    public static Action<CannonData> UnlockCannon { get; set; } = DefaultUnlockCannon;

    /// <summary>The sale page: shows the cannon and its price, answers true to sell.</summary>
    public static Action<CannonData, Action<bool>> SellCannon { get; set; } = DefaultSellCannon;

    /// <summary>The coin bank, offered when a purchase lacks coins and the bank is full.</summary>
    public static Action Bank { get; set; } = DefaultBank;

    /// <summary>The coin offer (coins for a video), offered when a purchase lacks coins.</summary>
    public static Action AdsCoin { get; set; } = DefaultAdsCoin;

    /// <summary>The diamond shop, offered when a diamond purchase lacks diamonds.</summary>
    public static Action IAP { get; set; } = DefaultIAP;

    /// <summary>Puts every call back to its default.</summary>
    public static void Reset()
    {
        UnlockCannon = DefaultUnlockCannon;
        SellCannon = DefaultSellCannon;
        Bank = DefaultBank;
        AdsCoin = DefaultAdsCoin;
        IAP = DefaultIAP;
    }

    private static void DefaultUnlockCannon(CannonData data) => Log.Info($"[Field] unlock page for cannon level {data.Level} (no page yet)");

    private static void DefaultSellCannon(CannonData data, Action<bool> answer)
    {
        Log.Info($"[Field] sale page for cannon level {data.Level} (no page yet): kept");
        answer(false);
    }

    private static void DefaultBank() => Log.Info("[Field] bank page (no page yet)");

    private static void DefaultAdsCoin() => Log.Info("[Field] coin offer page (no page yet)");

    private static void DefaultIAP() => Log.Info("[Field] diamond shop page (no page yet)");
}
