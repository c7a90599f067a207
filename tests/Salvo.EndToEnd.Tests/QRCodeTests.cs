/*
 * Writes each address as a QR picture into a temporary directory, then compares what zbarimg
 * prints with the input.
 */
using Salvo.Game;

namespace Salvo.EndToEnd.Tests;

/// <summary>The cross-promotion QR codes, read back by a real decoder (zbarimg).</summary>
public sealed class QRCodeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-qr-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("https://example.com/app?id=42&from=salvo")]
    [InlineData("http://a.b/")]
    [InlineData("https://example.com/安装?q=游戏")]
    public void The_code_of_an_ad_address_decodes_back_to_the_address(string url)
    {
        var file = Path.Combine(dir, "qr.png");
        File.WriteAllBytes(file, QRCodePicture.CreatePng(url, 4));
        // Without --raw, zbarimg puts the symbol type before the text, as in "QR-Code:", and the
        // exact comparison would fail.
        var text = Tools.Run("zbarimg", TimeSpan.FromSeconds(30), "--raw", "-q", file);
        Assert.Equal(url, text.TrimEnd('\n'));
    }
}
