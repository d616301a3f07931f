namespace Grimhold.Desktop;

/// <summary>How the window opens and when it closes by itself.</summary>
public sealed class WindowSettings
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool Vsync = true;
    public string Title = "Grimhold";
    /// <summary>Write a PNG of frame <see cref="Frames"/> (or of the last frame) here, then quit.</summary>
    public string? Screenshot;
    /// <summary>Quit after this many frames.</summary>
    public int? Frames;
    /// <summary>Quit after this many seconds.</summary>
    public double? Seconds;
}
