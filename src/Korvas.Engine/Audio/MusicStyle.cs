namespace Korvas.Engine.Audio;

/// <summary>What a generated piece is for: under the menus, or under a battle (with a battle layer).</summary>
public enum MusicStyle
{
    Menu = 0,
    Battle = 1,
}
