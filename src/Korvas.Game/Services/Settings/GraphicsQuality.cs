namespace Korvas.Game.Services;

/// <summary>How much the battle's drawing spends on extras (ground detail, scenery, dust, shadows).</summary>
public enum GraphicsQuality { Low = 0, Medium = 1, High = 2 }
