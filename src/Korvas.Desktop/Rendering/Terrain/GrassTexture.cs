using Raylib_cs;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>
/// The grass's texture, made here: grey values around a half (tufts, blades leaning one way,
/// specks of earth) that repeat seamlessly, so the field's baked colours look like turf up close
/// and average back to themselves in the distance (mipmaps).
/// </summary>
public static class GrassTexture
{
    public const int Size = 256;

    /// <summary>The texture's grey values, row by row (also what the tests look at).</summary>
    public static byte[] Pixels()
    {
        var pixels = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float tufts = Tiled(x, y, 32, 11) * 0.55f + Tiled(x, y, 16, 12) * 0.3f + Tiled(x, y, 8, 13) * 0.15f;
                // Blades: noise three times finer across than along, on a slant (whole periods, so it still tiles).
                float blades = Tiled(x * 3 + y, y, 16, 14) * 0.6f + Tiled(x * 3 - y, y, 32, 15) * 0.4f;
                float speck = ValueNoise.Corner(x, y, 16) > 0.93f ? -0.16f : 0;
                float v = 0.5f + 0.10f * tufts + 0.09f * blades + speck;
                pixels[y * Size + x] = (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
            }
        return pixels;
    }

    /// <summary>Uploads it with mipmaps, repeating and smoothly filtered (the window must be open).</summary>
    public static unsafe Texture2D Create()
    {
        var pixels = Pixels();
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    // Value noise whose lattice of <paramref name="period"/> cells wraps at the texture's edge.
    private static float Tiled(int x, int y, int period, int seed)
    {
        float cell = Size / (float)period;
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = ValueNoise.Corner(Wrap(ix), Wrap(iy), seed), b = ValueNoise.Corner(Wrap(ix + 1), Wrap(iy), seed);
        float c = ValueNoise.Corner(Wrap(ix), Wrap(iy + 1), seed), d = ValueNoise.Corner(Wrap(ix + 1), Wrap(iy + 1), seed);
        return float.Lerp(float.Lerp(a, b, tx), float.Lerp(c, d, tx), ty);
    }
}
