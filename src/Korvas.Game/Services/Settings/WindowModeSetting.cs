namespace Korvas.Game.Services;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowModeSetting { Windowed = 0, Borderless = 1, Fullscreen = 2 }
