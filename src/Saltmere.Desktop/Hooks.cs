using Saltmere.Engine;

namespace Saltmere.Desktop;

/// <summary>Drawn after the world, in screen pixels (top-left origin), in the order added.</summary>
public interface IOverlay
{
    void Draw(World world, int width, int height);
}

/// <summary>Runs once per frame after the game's frame, before drawing: audio playback, window-side services.</summary>
public interface IFrameService : IDisposable
{
    void AfterFrame(World world);
}
