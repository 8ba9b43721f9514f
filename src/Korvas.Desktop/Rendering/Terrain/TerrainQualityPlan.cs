using Korvas.Game.Services;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>What each graphics quality spends: the land's grid, the grass texture, trees, shadows and dust.</summary>
public readonly record struct TerrainQualityPlan(float FieldStep, float RingStep, bool GrassTexture, int Trees, bool Shadows, int DustParticles)
{
    public static TerrainQualityPlan For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => new(8f, 30f, false, 50, false, 0),
        GraphicsQuality.Medium => new(6f, 24f, false, 100, true, 120),
        _ => new(5f, 20f, true, 150, true, 300),
    };
}
