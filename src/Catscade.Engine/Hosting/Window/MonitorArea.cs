namespace Catscade.Engine.Hosting.Window;

/// <summary>A monitor's place on the desktop and its size, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);
