using Raylib_cs;

namespace Korvas.Desktop.Ui;

/// <summary>The bundled fonts, rasterised once at the sizes the screens draw them, with Latin-1 and common punctuation.</summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private FontSet(Font display, Font heading, Font body)
    {
        Display = display;
        Heading = heading;
        Body = body;
    }

    /// <summary>Large bold face for titles.</summary>
    public Font Display { get; }

    /// <summary>Regular face for headings and buttons.</summary>
    public Font Heading { get; }

    /// <summary>Regular face for small text.</summary>
    public Font Body { get; }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>Codepoints rasterised into every atlas: printable ASCII, Latin-1 and the typographic marks the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212]);
        return list.ToArray();
    }

    /// <summary>Loads the fonts (the window must be open); throws <see cref="FileNotFoundException"/> naming a missing file.</summary>
    public static FontSet Load()
    {
        var codepoints = Codepoints();
        return new FontSet(
            LoadOne(BoldFile, 160, codepoints),
            LoadOne(RegularFile, 64, codepoints),
            LoadOne(RegularFile, 28, codepoints));
    }

    private static Font LoadOne(string file, int size, int[] codepoints)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"font {path} is missing from the game's content", path);
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // The library falls back to its built-in font silently; that is not ours.
        if (font.GlyphCount != codepoints.Length || font.Texture.Id == 0)
            throw new InvalidDataException($"font {path} could not be read");
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    public void Dispose()
    {
        Raylib.UnloadFont(Display);
        Raylib.UnloadFont(Heading);
        Raylib.UnloadFont(Body);
    }
}
