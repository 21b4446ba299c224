using System.Text.Json.Serialization;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>One surface sound as the data file gives it: the clips by name, and the ranges each play draws its volume and pitch from.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SurfaceSoundEntry
{
    public static readonly float[] DefaultVolume = [0.5f, 0.75f];
    public static readonly float[] DefaultPitch = [0.9f, 1.1f];

    public string[] Clips { get; set; } = [];
    public float[] Volume { get; set; } = DefaultVolume;
    public float[] Pitch { get; set; } = DefaultPitch;
}

/// <summary>One surface as the data file gives it; sounds and effects are named, and found in the game's sounds and effects when a world builds its database.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SurfaceEntry
{
    public string Name { get; set; } = "";
    public string[] Textures { get; set; } = [];
    public bool IsPenetrable { get; set; }
    public SurfaceSoundEntry? FootstepSounds { get; set; }
    public SurfaceSoundEntry? JumpSounds { get; set; }
    public SurfaceSoundEntry? LandSounds { get; set; }
    public SurfaceSoundEntry? BulletImpactSounds { get; set; }
    public SurfaceSoundEntry? ChopSounds { get; set; }
    public SurfaceSoundEntry? HitSounds { get; set; }
    public SurfaceSoundEntry? SpearPenetrationSounds { get; set; }
    public SurfaceSoundEntry? ArrowPenetrationSounds { get; set; }
    public string[] BulletDecals { get; set; } = [];
    public string[] BulletImpactFX { get; set; } = [];
    public string[] ChopFX { get; set; } = [];
    public string[] HitFX { get; set; } = [];

    /// <summary>How messages name the entry: its place in the file and its name.</summary>
    [JsonIgnore] public string Where { get; internal set; } = "";
}

/// <summary>
/// The surface data file, "SurfaceTable.json" in "Custom Data": the default surface and the surfaces
/// searched in order. Read once; every problem is mended or the entry dropped, with a message naming
/// the file, the entry and the field, so what is left is sound.
/// </summary>
[Folder("Custom Data")]
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SurfaceTable : ScriptableSingleton<SurfaceTable>
{
    public const string FileName = "SurfaceTable.json";

    public SurfaceEntry? DefaultSurface { get; set; }
    public SurfaceEntry[] Surfaces { get; set; } = [];

    [JsonIgnore] public string File { get; private set; } = FileName;
    /// <summary>The problems the check found, in the order it logged them.</summary>
    [JsonIgnore] public IReadOnlyList<string> Messages => _messages;

    private readonly List<string> _messages = new();
    private Log? _log;

    /// <summary>The sound fields of an entry: their names in the file and in words, in <see cref="SoundType"/> order.</summary>
    public static IEnumerable<(string Field, string Words, SoundType Type, SurfaceSoundEntry? Sounds)> SoundsOf(SurfaceEntry e)
    {
        yield return ("footstepSounds", "footstep sounds", SoundType.Footstep, e.FootstepSounds);
        yield return ("bulletImpactSounds", "bullet impact sounds", SoundType.BulletImpact, e.BulletImpactSounds);
        yield return ("chopSounds", "chop sounds", SoundType.Chop, e.ChopSounds);
        yield return ("hitSounds", "hit sounds", SoundType.Hit, e.HitSounds);
        yield return ("jumpSounds", "jump sounds", SoundType.Jump, e.JumpSounds);
        yield return ("landSounds", "landing sounds", SoundType.Land, e.LandSounds);
        yield return ("spearPenetrationSounds", "spear penetration sounds", SoundType.SpearPenetration, e.SpearPenetrationSounds);
        yield return ("arrowPenetrationSounds", "arrow penetration sounds", SoundType.ArrowPenetration, e.ArrowPenetrationSounds);
    }

    protected override void OnLoaded(string file, Log? log)
    {
        File = file;
        _log = log;
        if (DefaultSurface == null)
        {
            Error($"{file}: field \"defaultSurface\" is missing; a silent default surface is used");
            DefaultSurface = new SurfaceEntry { Name = "Default" };
        }
        if (string.IsNullOrWhiteSpace(DefaultSurface.Name))
        {
            Error($"{file}: defaultSurface: field \"name\": expected a non-empty text; it is called \"Default\"");
            DefaultSurface.Name = "Default";
        }
        DefaultSurface.Where = $"defaultSurface \"{DefaultSurface.Name}\"";
        CheckEntry(DefaultSurface);

        if (Surfaces == null) Error($"{file}: field \"surfaces\": expected a list of surfaces");
        var kept = new List<SurfaceEntry>();
        var byTexture = new Dictionary<string, SurfaceEntry>(StringComparer.Ordinal);
        var surfaces = Surfaces ?? [];
        for (int i = 0; i < surfaces.Length; i++)
        {
            var e = surfaces[i];
            if (e == null) { Error($"{file}: surfaces[{i}]: expected a surface, found null; left out"); continue; }
            if (string.IsNullOrWhiteSpace(e.Name)) { Error($"{file}: surfaces[{i}]: field \"name\": expected a non-empty text; left out"); continue; }
            e.Where = $"surfaces[{i}] \"{e.Name}\"";
            if (kept.Exists(k => k.Name == e.Name) || e.Name == DefaultSurface.Name)
            {
                Error($"{file}: {e.Where}: field \"name\": another surface has that name; left out");
                continue;
            }
            CheckEntry(e);
            if (e.Textures.Length == 0) Warning($"{file}: {e.Where}: field \"textures\" is empty; no lookup finds this surface");
            foreach (var t in e.Textures)
            {
                if (byTexture.TryGetValue(t, out var first))
                    Warning($"{file}: {e.Where}: field \"textures\": \"{t}\" is listed by {first.Where} too; the earlier one is found");
                else byTexture[t] = e;
            }
            kept.Add(e);
        }
        Surfaces = kept.ToArray();
    }

    private void CheckEntry(SurfaceEntry e)
    {
        e.Textures = Names(e.Textures, e, "textures");
        foreach (var (field, _, _, sounds) in SoundsOf(e))
            if (sounds != null) CheckSounds(sounds, e, field);
        e.BulletDecals = Names(e.BulletDecals, e, "bulletDecals");
        e.BulletImpactFX = Names(e.BulletImpactFX, e, "bulletImpactFX");
        e.ChopFX = Names(e.ChopFX, e, "chopFX");
        e.HitFX = Names(e.HitFX, e, "hitFX");
    }

    private void CheckSounds(SurfaceSoundEntry s, SurfaceEntry e, string field)
    {
        s.Clips = Names(s.Clips, e, field + ".clips");
        if (!IsRange(s.Volume, 0f, 1f, lowInclusive: true))
        {
            Error($"{File}: {e.Where}: field \"{field}.volume\": expected two numbers from 0 to 1, the lower first, found {Show(s.Volume)}; using {Show(SurfaceSoundEntry.DefaultVolume)}");
            s.Volume = SurfaceSoundEntry.DefaultVolume;
        }
        if (!IsRange(s.Pitch, 0f, 3f, lowInclusive: false))
        {
            Error($"{File}: {e.Where}: field \"{field}.pitch\": expected two numbers above 0 and at most 3, the lower first, found {Show(s.Pitch)}; using {Show(SurfaceSoundEntry.DefaultPitch)}");
            s.Pitch = SurfaceSoundEntry.DefaultPitch;
        }
    }

    /// <summary>The names of a list that are texts, each other one reported and left out.</summary>
    private string[] Names(string[]? names, SurfaceEntry e, string field)
    {
        if (names == null) { Error($"{File}: {e.Where}: field \"{field}\": expected a list of names, found null"); return []; }
        var good = new List<string>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(names[i])) Error($"{File}: {e.Where}: field \"{field}[{i}]\": expected a non-empty name; left out");
            else good.Add(names[i]);
        }
        return good.Count == names.Length ? names : good.ToArray();
    }

    private static bool IsRange(float[]? r, float min, float max, bool lowInclusive)
        => r is { Length: 2 } && float.IsFinite(r[0]) && float.IsFinite(r[1])
           && (lowInclusive ? r[0] >= min : r[0] > min) && r[0] <= r[1] && r[1] <= max;

    private static string Show(float[]? r) => r == null ? "null" : "[" + string.Join(", ", r) + "]";

    private void Error(string message)
    {
        _messages.Add(message);
        _log?.Error(message);
    }

    private void Warning(string message)
    {
        _messages.Add(message);
        _log?.Warning(message);
    }
}
