/*
 * Two components turn a press on the building wheel into a choice. BuildingCategorySelector looks
 * the wheel up at each press, while BuildingPieceSelector finds its category and entry once, on
 * its first frame, and reuses them. Both make their own graphic a raycast target on creation, so
 * presses can land on it.
 */
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>Makes a tapped category of the building wheel the wheel's choice.</summary>
public sealed class BuildingCategorySelector : Component, IPointerDownHandler
{
    public const string NoWheelError = "There are no building wheel";

    protected override void OnCreated()
    {
        if (GetComponent<Graphic>() is { } image) image.RaycastTarget = true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        var wheel = GetComponentInParent<IBuildingWheel>();
        if (wheel == null)
        {
            World.Log.Error(NoWheelError, this);
            return;
        }
        wheel.SelectionTarget = GetComponent<IBuildingCategory>();
    }
}

/// <summary>Selects a tapped entry in its category of the building wheel.</summary>
public sealed class BuildingPieceSelector : Component, IPointerDownHandler
{
    private IBuildingCategory? _category;
    private IBuildingWheelEntry? _entry;

    protected override void OnCreated()
    {
        if (GetComponent<Graphic>() is { } image) image.RaycastTarget = true;
    }

    protected override void OnFirstFrame()
    {
        // The search starts at the parent, so a category on the entry's own object is not the
        // starting point; without a parent the result is null.
        _category = Transform.Parent?.SceneObject.GetComponentInParent<IBuildingCategory>();
        _entry = GetComponent<IBuildingWheelEntry>();
        if (_category == null || _entry == null)
            World.Log.Warning($"[BuildingPieceSelector] - '{Name}' has {(_entry == null ? "no wheel entry on it" : "no building category above it")}; tapping it does nothing.", this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Stays silent when either is missing, as the first frame already logged it.
        if (_category != null && _entry != null) _category.Select(_entry);
    }
}
