namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>What a map's land is like: a meadow crossed by a road, the castle's green, the dry pass between cliffs and sea.</summary>
public enum TerrainStyle { Road = 0, Castle = 1, Pass = 2 }
