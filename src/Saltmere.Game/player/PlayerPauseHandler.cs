using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Blurs and re-grades the world while the inventory is open, and while the game is paused.</summary>
public sealed class PlayerPauseHandler : PlayerBehaviour
{
    public DepthOfField? m_DOF;
    public ColorCorrectionCurves? m_ColorCorrectionCurves;

    private IInventoryScreen? _listened;

    protected override void OnFirstFrame() => Listen();

    // The inventory may come into the scene after the player: it is looked for until found.
    protected override void OnUpdate()
    {
        if (_listened == null || _listened is EngineObject { IsDestroyed: true }) Listen();
    }

    protected override void OnDestroyed() => _listened?.State.RemoveChangeListener(OnChanged_InventoryState);

    private void Listen()
    {
        var screen = InventoryScreen.Of(World);
        if (screen == null || screen == _listened) return;
        _listened?.State.RemoveChangeListener(OnChanged_InventoryState);
        _listened = screen;
        screen.State.AddChangeListener(OnChanged_InventoryState);
        OnChanged_InventoryState();
    }

    /// <summary>Whether the pause menu holds the game; the world is blurred then too.</summary>
    public bool Paused
    {
        get => _paused;
        set { _paused = value; OnChanged_InventoryState(); }
    }

    private bool _paused;

    private void OnChanged_InventoryState()
    {
        bool blurred = !(_listened?.IsClosed ?? true) || _paused;
        if (m_DOF.IsAlive()) m_DOF.Enabled = blurred;
        if (m_ColorCorrectionCurves.IsAlive()) m_ColorCorrectionCurves.Enabled = blurred;
    }
}
