using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Shows its object while the inventory is closed (or, turned round, only while it is open).</summary>
public sealed class MenuOpenListener : Component
{
    public bool deactivateInMenu = true;

    private IInventoryScreen? _inventory;

    protected override void OnFirstFrame()
    {
        _inventory = InventoryScreen.Of(World);
        _inventory?.State.AddChangeListener(OnChanged_InventoryState);
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_inventory is not EngineObject { IsDestroyed: true }) _inventory?.State.RemoveChangeListener(OnChanged_InventoryState);
        _inventory = null;
    }

    private void OnChanged_InventoryState() => Refresh();

    // Without an inventory the screen counts as closed.
    private void Refresh()
    {
        bool closed = _inventory == null || _inventory.IsClosed;
        SceneObject.SetActive(deactivateInMenu ? closed : !closed);
    }
}
