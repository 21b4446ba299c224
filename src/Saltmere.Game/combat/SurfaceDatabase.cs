namespace Saltmere.Game;

/// <summary>The surface sounds and effects. Only the type and its asset folder exist yet.</summary>
[Folder("Custom Data")]
public class SurfaceDatabase : ScriptableSingleton<SurfaceDatabase>
{
}
