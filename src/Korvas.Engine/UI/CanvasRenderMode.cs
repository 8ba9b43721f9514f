namespace Korvas.Engine.UI;

/// <summary>Both modes lay out on the screen; overlay canvases are drawn over everything, camera canvases with their camera's view.</summary>
public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
