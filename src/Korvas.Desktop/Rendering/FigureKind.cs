namespace Korvas.Desktop.Rendering;

/// <summary>Which model a figure is drawn with.</summary>
public enum FigureKind { Swordsman = 0, Archer = 1, Horseman = 2 }
