using Korvas.Game.Screens.Settings;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>What each graphics quality spends: the land's grid, the grass texture, trees, shadows and dust.</summary>
public readonly record struct TerrainQualityPlan(float FieldStep, float RingStep, bool GrassTexture, int Trees, bool Shadows, int DustParticles)
{
    public static TerrainQualityPlan For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => new(6f, 26f, false, 50, false, 0),
        GraphicsQuality.Medium => new(4f, 18f, false, 110, true, 250),
        _ => new(4f, 14f, true, 200, true, 700),
    };
}
