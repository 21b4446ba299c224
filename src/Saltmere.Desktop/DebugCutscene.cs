using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>
/// The start's cutscene chosen on the command line: the arrival of a new game is held back, and the
/// cutscene named (if any) plays once the scene has settled. For screenshots and for looking at one.
/// </summary>
public sealed class DebugCutscene : Component
{
    public string? m_Cutscene;
    private int _frames;

    // Made after the scene, before its first frame: the arrival's cue never fires.
    protected override void OnCreated()
    {
        foreach (var cue in World.FindObjectsOfType<NewGameCue>()) cue.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (++_frames < 2) return;
        if (m_Cutscene != null) CutsceneController.InstanceIn(World)?.PlayCutscene(m_Cutscene);
        World.Destroy(this);
    }
}
