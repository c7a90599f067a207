using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The pages of the maker's services: redeem code, QR code, purchases, the account login and the
/// update notice. Registers their templates and plugs them into the field and the device bridge.
/// </summary>
public static class ServicePages
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(RedeemCodeDialog.TemplatePath, RedeemCodeDialog.Build);
        r.RegisterTemplate(QRCodeDialog.ITEM_NAME, QRCodeDialog.Build);
        r.RegisterTemplate(IAPDialog.TemplatePath, IAPDialog.Build);
        r.RegisterTemplate(TesselUI.ITEM_NAME, TesselUI.Build);
        NativeModule.ShowQRCodePage = url => QRCodeDialog.Show(url);
        FieldPages.IAP = () => IAPDialog.Show();
    }

    /// <summary>A text field on an inset panel with a placeholder text by key.</summary>
    public static InputField Input(Transform parent, string name, string placeholderKey, Vector2 position, Vector2 size, bool password = false)
    {
        var box = UIStyle.Panel(parent, size, position, UIStyle.PanelInset, UIStyle.SmallRadius, name);
        // A long entry stays inside its box.
        box.GameObject.AddComponent<RectMask>();
        var text = UIStyle.Label(box.Transform, "", UIStyle.BodySize, TextAlign.MiddleLeft, name: "Text");
        UIStyle.Fill(text.Rect, 24f);
        text.Wrap = false;
        var hint = UIStyle.LabelKey(box.Transform, placeholderKey, UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.TextDim, "Placeholder");
        UIStyle.Fill(hint.Rect, 24f);
        hint.Wrap = false;
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        if (password) field.ContentType = InputContentType.Password;
        return field;
    }
}
