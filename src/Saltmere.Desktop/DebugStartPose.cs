using System.Globalization;
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Desktop;

/// <summary>
/// Puts the player at a spot and the clock at an hour once the scene has settled: for screenshots
/// and for looking at a place at a given time without walking there.
/// </summary>
public sealed class DebugStartPose : Component
{
    public float? m_Hour;
    public Vector4? m_View; // x, z, yaw, pitch
    /// <summary>The player's health once the scene has settled; 0 dies there and then.</summary>
    public float? m_Health;
    private int _frames;

    /// <summary>"X,Z,YAW[,PITCH]" in metres and degrees.</summary>
    public static bool TryParseView(string text, out Vector4 view)
    {
        view = default;
        var parts = text.Split(',');
        if (parts.Length is < 3 or > 4) return false;
        var v = new float[4];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        view = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>On the ground at (x, z); a point out at sea, or off the terrain, moves to the nearest shore.</summary>
    private Vector3 StandingPlace(Vector3 at, float fallbackY)
    {
        if (World.FindObjectOfType<Terrain>() is not { } t) return at with { Y = fallbackY };
        var water = World.FindObjectOfType<Water>();
        float level = water?.Level ?? float.NegativeInfinity;
        bool dry = t.Contains(at) && t.SampleHeight(at) >= level + Shore.DryHeight;
        if (dry || water == null) return at with { Y = t.SampleHeight(at) + 0.05f };
        var shore = Shore.Nearest(t, level, at) ?? at with { Y = t.SampleHeight(at) + 0.05f };
        World.Log.Info($"[DebugStartPose] - ({at.X:0.#}, {at.Z:0.#}) is not on the island; the player starts on the nearest shore, at ({shore.X:0.#}, {shore.Z:0.#})");
        return shore;
    }

    protected override void OnUpdate()
    {
        // The player's look takes its start angles on its first frame; set ours after that.
        if (++_frames < 2) return;
        if (m_Hour is float hour && World.FindObjectOfType<TimeOfDay>() is { } clock) clock.NormalizedTime = hour / 24f;
        if (m_View is Vector4 v && World.FindWithTag(TagNames.Player) is { } player)
        {
            player.Transform.Position = StandingPlace(new Vector3(v.X, 0f, v.Y), player.Transform.Position.Y);
            player.GetComponent<MouseLook>()?.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new SerializableVector2(v.W, v.Z) });
            World.Log.Info($"[DebugStartPose] - Player placed at {player.Transform.Position}, yaw {v.Z}, pitch {v.W}");
        }
        if (m_Health is float health && World.FindObjectOfType<PlayerEventHandler>() is { } hub)
            hub.ChangeHealth.Try(new HealthEventData(health <= 0f ? float.MinValue : health - hub.Health.Get()));
        World.Destroy(this);
    }
}
