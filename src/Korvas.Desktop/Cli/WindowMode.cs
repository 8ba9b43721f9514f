/*
 * Tells DesktopWindow.Open how to open; Windowed is the zero value.
 */
namespace Korvas.Desktop.Cli;

public enum WindowMode { Windowed, Fullscreen }
