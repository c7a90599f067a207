/*
 * Puts a web address on screen as a QR code in an overlay page. Build makes the page and hands its
 * image to the component, Show asks ModMenu to overlay the backdrop and the page with the address
 * as argument, and OnUIShowArgs draws the code for an address into that image.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A web address as a QR code, black on white, for a screen that cannot open pages (TV mode).</summary>
public sealed class QRCodeDialog : SingleUiBehaviour<QRCodeDialog>
{
    public const string ITEM_NAME = "UI/QRCodeDialog";
    public const string BackdropPath = "UI/AlphaBg";
    public const string TipKey = "QRCodeDialog_Pos_Tip";
    public const float CodeSide = 560f;

    public Image? imgQRCode;

    /// <summary>The address on show.</summary>
    public string? URL { get; private set; }

    /// <summary>
    /// Returns null, with nothing opened, for an empty address or when there is no ModMenu.
    /// </summary>
    public static UIGroup? Show(string URL)
    {
        if (string.IsNullOrEmpty(URL)) return null;
        return ModMenu.Ins?.Overlay([BackdropPath, ITEM_NAME], [URL]);
    }

    private void OnUIShowArgs(string url)
    {
        // Set before the image is touched, so the address is available even if no code can be
        // drawn.
        URL = url;
        if (imgQRCode == null) return;
        try
        {
            imgQRCode.Picture = QRCodePicture.Create(url);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Too long for a code: nothing to scan, the page still closes normally.
            Log.Error("[QRCodeDialog] " + e.Message);
            // Clears a code left from an earlier address, which would otherwise still scan.
            imgQRCode.Picture = null;
        }
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "QRCodeDialog");
        var size = new Vector2(860, 1040);
        var panel = UIStyle.Dialog(root, size, title: "");
        UIStyle.CloseButton(panel);
        var page = root.GameObject.AddComponent<QRCodeDialog>();
        // The white panel is one spacing wider than the code on each side, which keeps a light
        // border around it.
        var frame = CodeSide + 2 * UIStyle.Spacing;
        var white = UIStyle.Panel(panel.Transform, new Vector2(frame, frame), new Vector2(0, 90), Color.White, UIStyle.SmallRadius, "QRCodeFrame");
        white.RaycastTarget = false;
        var img = world.UI.Create<Image>("imgQRCode", white.Transform);
        UIStyle.Place(img.Rect, UIStyle.Center, Vector2.Zero, new Vector2(CodeSide, CodeSide));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        // Without this link OnUIShowArgs returns before drawing anything.
        page.imgQRCode = img;
        var tip = UIStyle.LabelKey(panel.Transform, TipKey, UIStyle.BodySize, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Bottom, new Vector2(0, 40), new Vector2(size.X - 2 * UIStyle.Margin, 180));
        return root.GameObject;
    }
}
