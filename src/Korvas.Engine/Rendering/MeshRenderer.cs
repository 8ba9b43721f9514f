namespace Korvas.Engine.Rendering;

/// <summary>
/// Draws a named model at its object's transform with per-renderer material values. Headless:
/// the window side looks renderers up and draws those that are enabled on active objects.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Name of the procedural model to draw ("soldier_rome_swordsman", ...).</summary>
    public string Mesh { get; set; } = "";

    /// <summary>Material values of this renderer only ("_Color", ...).</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    /// <summary>Drawn when enabled and on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
