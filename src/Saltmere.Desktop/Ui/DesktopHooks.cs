namespace Saltmere.Desktop.Ui;

/// <summary>Plugs the interface, particle and sound back ends into the window's frame.</summary>
public static class DesktopHooks
{
    /// <summary>Particles draw inside the world's picture (depth-tested, at the render resolution), the interface over it; sound plays after each game frame.</summary>
    public static void Attach(DesktopApp app)
    {
        app.WorldOverlays.Add(new ParticleRenderer(() => app.Renderer));
        var ui = new UiRenderer();
        ui.MeasureFor(app.World);
        app.Overlays.Add(ui);
        app.Services.Add(new AudioBackend());
        app.World.Services.Set<Game.IUrlOpener>(new SystemBrowser(app.Log));
    }
}
