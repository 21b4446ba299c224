namespace Saltmere.Engine.UI;

/// <summary>
/// A component that the window draws straight onto the screen, outside every canvas (a line of text over
/// the view). Tracked, so whatever takes the interface off the screen finds them all.
/// </summary>
[TrackRunning]
public interface IScreenWidget
{
    /// <summary>Kept off the screen for a while (a cutscene), apart from whether its owner shows it.</summary>
    bool Hidden { get; set; }
}
