namespace Saltmere.Desktop.Ui;

/// <summary>Plugs the interface, particle and sound back ends into the window's frame.</summary>
public static class DesktopHooks
{
    /// <summary>Particles draw first over the world (depth-tested), the interface last; sound plays after each game frame.</summary>
    public static void Attach(DesktopApp app)
    {
        app.Overlays.Insert(0, new ParticleRenderer(() => app.Renderer));
        app.Overlays.Add(new UiRenderer());
        app.Services.Add(new AudioBackend());
    }
}
