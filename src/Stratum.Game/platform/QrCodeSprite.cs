using QRCoder;
using Stratum.Engine;

namespace Stratum.Platform;

/// <summary>A QR code of an address as a generated sprite: dark modules on white, with the code's quiet zone.</summary>
public static class QrCodeSprite
{
    /// <summary>Pixels per module of the sprite.</summary>
    public const int ModulePixels = 8;

    /// <summary>The code's modules (true = dark), rows from the top, quiet zone included.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        var size = matrix.Count;
        var modules = new bool[size, size];
        for (var row = 0; row < size; row++)
            for (var col = 0; col < size; col++)
                modules[row, col] = matrix[row][col];
        return modules;
    }

    /// <summary>The registered sprite of the address's code (one per address).</summary>
    public static Sprite For(string text)
    {
        // Named by the address itself: unique without a hash, and no cryptography library loaded for a sprite's name.
        var name = "share_qr_" + text;
        return SpriteLibrary.GetOrAdd(name, () =>
        {
            var modules = Modules(text);
            var size = modules.GetLength(0) * ModulePixels;
            return new Sprite(name, size, size, canvas =>
            {
                canvas.Clear(Color.white);
                for (var row = 0; row < modules.GetLength(0); row++)
                    for (var col = 0; col < modules.GetLength(1); col++)
                        if (modules[row, col])
                            for (var py = 0; py < ModulePixels; py++)
                                for (var px = 0; px < ModulePixels; px++)
                                    canvas.SetPixel(col * ModulePixels + px, row * ModulePixels + py, Color.black);
            });
        });
    }
}
