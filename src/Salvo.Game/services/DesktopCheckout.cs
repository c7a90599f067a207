using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// How the desktop pays an order: the backend's checkout page opens in the browser and the backend
/// is asked every few seconds whether the order is paid. The payment ends paid, or failed when the
/// player presses Escape, a second order comes, or <see cref="WaitSeconds"/> pass. Nothing is charged here.
/// </summary>
public sealed class DesktopCheckout
{
    public const string StateAction = "Order.GetOrderState";
    public const float PollSeconds = 3f;
    public const string PayTipKey = "IAP_PayInBrowser";

    private readonly Action<string> openUrl;
    private JObject? order;
    private Action<string>? reply;
    private float waited, sincePoll;
    private bool polling;

    public DesktopCheckout(Action<string> openUrl) => this.openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));

    /// <summary>How long a payment may take before it counts as failed.</summary>
    public float WaitSeconds { get; set; } = 300f;

    public bool IsPaying => order != null;

    /// <summary>Starts paying; <paramref name="onDone"/> gets the paid order's JSON text, or "" when it failed.</summary>
    public void Begin(JObject info, Action<string> onDone)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(onDone);
        if (order != null)
        {
            Log.Error("[DesktopPlugin] order: a payment is already open");
            onDone("");
            return;
        }
        var url = OrvanePayOrder.CheckoutURL(info);
        if (url == null || string.IsNullOrEmpty(info["orderId"].GetString()))
        {
            Log.Error("[DesktopPlugin] order: no backend to pay at");
            onDone("");
            return;
        }
        order = info;
        reply = onDone;
        waited = 0;
        sincePoll = 0;
        Log.Info("[DesktopPlugin] order " + info["orderId"].OptString() + ": checkout in the browser");
        openUrl(url);
        CommonTip.Show(LocalizedUtil.ToLocalized(PayTipKey));
    }

    public void Tick(float dt, bool escape)
    {
        if (order == null) return;
        if (escape)
        {
            Finish(false, "cancelled");
            return;
        }
        waited += dt;
        if (waited >= WaitSeconds)
        {
            Finish(false, "not paid in time");
            return;
        }
        sincePoll += dt;
        if (polling || sincePoll < PollSeconds) return;
        sincePoll = 0;
        Poll(order);
    }

    // Apart from Tick, which runs every frame: its closure is made only when the backend is asked.
    private void Poll(JObject asked)
    {
        polling = true;
        var p = OrvanePayOrder.BaseParams();
        p["orderId"] = asked["orderId"].OptString();
        OrvaneCenter.RequestAPI(StateAction, p, (_, _, ret) =>
        {
            polling = false;
            if (!ReferenceEquals(asked, order)) return;
            if (IsPaid(ret)) Finish(true, "paid");
        });
    }

    /// <summary>The backend's answer: true, {"paid": true} or a state "paid".</summary>
    public static bool IsPaid(JToken? ret) => ret switch
    {
        JObject o => o["paid"].GetBool() == true || string.Equals(o["state"].GetString(), "paid", StringComparison.OrdinalIgnoreCase),
        null => false,
        _ => ret.GetBool() == true,
    };

    private void Finish(bool paid, string why)
    {
        var o = order!;
        var done = reply!;
        order = null;
        reply = null;
        Log.Info("[DesktopPlugin] order " + o["orderId"].OptString() + ": " + why);
        done(paid ? new JObject { ["orderId"] = o["orderId"].OptString(), ["paid"] = true }.ToString() : "");
    }
}
