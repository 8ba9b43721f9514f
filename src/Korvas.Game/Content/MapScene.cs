using Korvas.Engine;

namespace Korvas.Game.Content;

/// <summary>Root of a loaded map scene; the subsystems that dress the map (physics, navigation, drawing) read it.</summary>
public sealed class MapScene : Behaviour
{
    public MapDefinition Definition { get; set; } = null!;
}
