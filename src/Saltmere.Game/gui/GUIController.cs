using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game;

/// <summary>
/// The interface root. Only the item containers it gathers, the lookup by name and the selection keepers
/// exist yet.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class GUIController : MonoSingleton<GUIController>
{
    public List<RectTransform> m_SelectionBlockers = new();

    /// <summary>Every container below the root, inactive ones included, gathered when the controller is created.</summary>
    public ItemContainer[] Containers { get; private set; } = Array.Empty<ItemContainer>();

    protected override void OnCreated() => Containers = GetComponentsInChildren<ItemContainer>(includeInactive: true);

    /// <summary>The first container of that name; none logs the warning.</summary>
    public ItemContainer? GetContainer(string name)
    {
        if (FindContainer(name) is { } found) return found;
        World.Log.Warning("No container with the name " + name + " found!");
        return null;
    }

    /// <summary>The first container of that name, without a message when there is none.</summary>
    public ItemContainer? FindContainer(string name)
    {
        foreach (var c in Containers)
            if (c.IsAlive() && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>True while the pointer is over an active selection keeper.</summary>
    public bool MouseOverSelectionKeeper()
    {
        var pointer = World.Input.MousePosition;
        foreach (var r in m_SelectionBlockers)
            if (r.IsAlive() && r.SceneObject.ActiveInHierarchy && r.ScreenRect.Contains(new Vector2(pointer.X, pointer.Y))) return true;
        return false;
    }
}

/// <summary>A window of the interface. Only opening, closing and the open state exist yet.</summary>
public sealed class Window : Component
{
    public bool IsOpen { get; private set; }

    public void Open()
    {
        SceneObject.SetActive(true);
        IsOpen = true;
    }

    public void Close(bool instant)
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        IsOpen = false;
    }
}
