using Korvas.Game.Screens.Settings;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>What each graphics quality spends: the land's grid, the grass texture, trees, shadows and dust.</summary>
public readonly record struct TerrainQualityPlan(float FieldStep, float RingStep, bool GrassTexture, int Trees, bool Shadows, int DustParticles)
{
    public static TerrainQualityPlan For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => new(4f, 20f, false, 60, false, 0),
        GraphicsQuality.Medium => new(3f, 13f, false, 180, true, 250),
        _ => new(2f, 9f, true, 380, true, 700),
    };
}
