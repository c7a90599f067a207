/*
 * Starts a game in TV mode and opens a web address through the native module, expecting a QR code
 * page that holds the address while the desktop plugin's OpenUrl stays uncalled. With that page
 * closed and TV mode off, the same call must reach OpenUrl.
 */
namespace Salvo.Game.Tests;

/// <summary>The QR code page that stands in for web pages in TV mode.</summary>
[Collection(GameStatics.Name)]
public sealed class QRCodeDialogTests : IDisposable
{
    private readonly StartRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void In_tv_mode_a_web_page_becomes_a_black_on_white_code_of_its_address()
    {
        var client = rig.StartPastTutorial();
        var opened = new List<string>();
        Assert.IsType<DesktopPlugin>(NativeModule.Installed).OpenUrl = opened.Add;
        client.Config.TVMode = true;
        const string url = "https://example.com/feedback?appId=A&udid=b";
        client.Native.OpenNativeView(url);
        rig.Frames(2);

        Assert.Empty(opened);
        var page = QRCodeDialog.Ins!;
        Assert.Equal(url, page.URL);
        var pic = page.imgQRCode!.Picture!;
        Assert.Equal(QRCodePicture.Create(url).Rgba, pic.Rgba);
        // Samples the first and fourth byte of each four-byte pixel, so the set must hold exactly
        // opaque dark and opaque light: a blank or see-through picture fails.
        var colours = Enumerable.Range(0, pic.Width * pic.Height).Select(i => (pic.Rgba[4 * i], pic.Rgba[4 * i + 3])).Distinct().ToHashSet();
        Assert.Equal(new HashSet<(byte, byte)> { (0, 255), (255, 255) }, colours);

        ModMenu.Ins!.Back(true);
        rig.Frames(2);
        Assert.Null(QRCodeDialog.Ins);
        client.Config.TVMode = false;
        client.Native.OpenNativeView(url);
        Assert.Equal([url], opened);
    }
}
