using Raylib_cs;

namespace Salvo.Desktop.Tests;

/// <summary>Draws one frame on black in the open window and reads its pixels back, [x, y] from the top left.</summary>
public static class ScreenPixels
{
    public static (byte R, byte G, byte B)[,] Draw(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        // What is still queued in raylib's batch is not on the back buffer yet.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new (byte, byte, byte)[img.Width, img.Height];
            unsafe
            {
                var p = (byte*)img.Data;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        var i = (y * img.Width + x) * 4;
                        result[x, y] = (p[i], p[i + 1], p[i + 2]);
                    }
            }
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>Draws into a render texture of its own and reads its RGBA bytes back, row by row from the top.</summary>
public static class OffscreenPixels
{
    public static byte[] Draw(int width, int height, Action draw)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            draw();
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                unsafe { return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray(); }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
