namespace Korvas.Desktop.Rendering;

/// <summary>Which faces of a box to build; faces nobody sees cost a software renderer as much as visible ones.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1,   // +X
    Left = 2,    // -X
    Top = 4,     // +Y
    Bottom = 8,  // -Y
    Front = 16,  // +Z
    Back = 32,   // -Z
    Sides = Right | Left | Front | Back,
    Open = Sides | Top,
    All = Open | Bottom,
}
