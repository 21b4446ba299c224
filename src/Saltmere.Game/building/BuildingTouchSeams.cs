using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>The player builder as the touch place button sees it: the builder implements it.</summary>
[TrackRunning]
public interface IPlayerBuilder
{
    /// <summary>A placement preview exists.</summary>
    bool Previewing { get; }
}

/// <summary>The building wheel as its touch category selectors see it: the wheel implements it.</summary>
public interface IBuildingWheel
{
    /// <summary>A category chosen by a tap, applied by the wheel on its next frame.</summary>
    IBuildingCategory? SelectionTarget { set; }
}

/// <summary>A category of the building wheel as its touch entry selectors see it.</summary>
public interface IBuildingCategory
{
    /// <summary>Highlights the entry (a second tap on the highlighted one closes the wheel).</summary>
    void Select(IBuildingWheelEntry entry);
}

/// <summary>An entry of a building wheel category: one piece to build.</summary>
public interface IBuildingWheelEntry
{
}
