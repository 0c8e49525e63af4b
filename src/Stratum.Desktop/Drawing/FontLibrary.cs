using FontStashSharp;
using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>The packaged Noto Sans SC subset, rasterised on demand at whatever pixel size a text needs.</summary>
internal sealed class FontLibrary : IDisposable
{
    public const string FontAsset = "fonts/NotoSansSC-Regular.subset.ttf";

    /// <summary>What a character missing from the font is drawn as: the white square, which the font has.</summary>
    public const int ReplacementCharacter = 0x25A1;

    private readonly FontSystem? system;
    private readonly Dictionary<int, SpriteFontBase> sizes = new();

    private FontLibrary(FontSystem? system) { this.system = system; }

    /// <summary>Loads the packaged font; when it is missing or unreadable one error is logged and texts are not drawn.</summary>
    public static FontLibrary Load()
    {
        var bytes = PackagedResources.LoadBytes(FontAsset);
        if (bytes == null)
        {
            ConsoleLog.LogError($"font '{PackagedResources.PathOf(FontAsset)}' is missing: texts will not be drawn");
            return new FontLibrary(null);
        }
        try
        {
            var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
            system.AddFont(bytes);
            // A character the font lacks (a name in another script) shows as a box, never as nothing.
            system.DefaultCharacter = ReplacementCharacter;
            return new FontLibrary(system);
        }
        catch (Exception e)
        {
            ConsoleLog.LogError($"font '{FontAsset}' cannot be read ({e.Message}): texts will not be drawn");
            return new FontLibrary(null);
        }
    }

    public bool Available => system != null;

    /// <summary>The font at a pixel size (rounded; at least 1), or null without a font.</summary>
    public SpriteFontBase? At(float pixelSize)
    {
        if (system == null) return null;
        int size = Math.Max(1, (int)MathF.Round(pixelSize));
        if (!sizes.TryGetValue(size, out var font))
            sizes[size] = font = system.GetFont(size);
        return font;
    }

    public void Dispose() => system?.Dispose();
}
