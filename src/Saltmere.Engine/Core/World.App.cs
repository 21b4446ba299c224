namespace Saltmere.Engine;

/// <summary>What the game asks of the program around it: to quit, to go full screen, to keep a picture.</summary>
public sealed class AppRequests
{
    /// <summary>Set by an exit button; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the game wants the whole screen; the window follows at the end of the frame.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>A picture of the next drawn frame to write there, or none.</summary>
    public string? ScreenshotPath { get; private set; }

    public void Screenshot(string path) => ScreenshotPath = path;

    /// <summary>The window took the picture asked for.</summary>
    public void ScreenshotTaken() => ScreenshotPath = null;
}

public sealed partial class World
{
    public AppRequests App { get; } = new();
}
