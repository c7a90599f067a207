using QRCoder;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>QR codes of addresses, black on white with the standard quiet zone.</summary>
public static class QRCodePicture
{
    public const int DefaultModulePixels = 8;

    /// <summary>The code as a picture, <paramref name="modulePixels"/> pixels a module.</summary>
    public static Picture Create(string text, int modulePixels = DefaultModulePixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(modulePixels, 1);
        using var gen = new QRCodeGenerator();
        using var data = gen.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count;
        var side = modules * modulePixels;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            var row = matrix[y / modulePixels];
            for (int x = 0; x < side; x++)
            {
                var v = row[x / modulePixels] ? (byte)0 : (byte)255;
                var i = (y * side + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        // Module edges must stay hard for a camera to read the code.
        return new Picture(side, side, rgba) { Smooth = false };
    }

    /// <summary>The same code as PNG file bytes.</summary>
    public static byte[] CreatePng(string text, int modulePixels = DefaultModulePixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        using var gen = new QRCodeGenerator();
        using var data = gen.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(modulePixels);
    }
}
