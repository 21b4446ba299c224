namespace Saltmere.Game;

#pragma warning disable CS0649 // the data reader sets the records' fields by reflection

/// <summary>One surface sound as the data file gives it: the clips by name, and the ranges each play draws its volume and pitch from.</summary>
public sealed class SurfaceSoundEntry
{
    public static readonly float[] DefaultVolume = [0.5f, 0.75f];
    public static readonly float[] DefaultPitch = [0.9f, 1.1f];

    [DataField("clips", MaxCount = 16)] public string[] Clips = [];
    [DataField("volume", Min = 0, Max = 1, MaxCount = 2)] public float[] Volume = DefaultVolume;
    [DataField("pitch", Min = 0.01, Max = 3, MaxCount = 2)] public float[] Pitch = DefaultPitch;
}

/// <summary>One surface as the data file gives it; sounds and effects are named, and found in the game's sounds and effects when a world builds its database.</summary>
public sealed class SurfaceEntry
{
    [DataField("name", Required = true, IsName = true)] public string Name = "";
    [DataField("textures", MaxCount = 64)] public string[] Textures = [];
    [DataField("isPenetrable")] public bool IsPenetrable;
    [DataField("footstepSounds")] public SurfaceSoundEntry? FootstepSounds;
    [DataField("jumpSounds")] public SurfaceSoundEntry? JumpSounds;
    [DataField("landSounds")] public SurfaceSoundEntry? LandSounds;
    [DataField("bulletImpactSounds")] public SurfaceSoundEntry? BulletImpactSounds;
    [DataField("chopSounds")] public SurfaceSoundEntry? ChopSounds;
    [DataField("hitSounds")] public SurfaceSoundEntry? HitSounds;
    [DataField("spearPenetrationSounds")] public SurfaceSoundEntry? SpearPenetrationSounds;
    [DataField("arrowPenetrationSounds")] public SurfaceSoundEntry? ArrowPenetrationSounds;
    [DataField("bulletDecals", MaxCount = 16)] public string[] BulletDecals = [];
    [DataField("bulletImpactFX", MaxCount = 16)] public string[] BulletImpactFX = [];
    [DataField("chopFX", MaxCount = 16)] public string[] ChopFX = [];
    [DataField("hitFX", MaxCount = 16)] public string[] HitFX = [];

    /// <summary>How messages name the entry: its place in the file and its name.</summary>
    public string Where = "";
}

/// <summary>The surface data file: the default surface and the surfaces searched in order.</summary>
public sealed class SurfaceTable
{
    [DataField("defaultSurface")] public SurfaceEntry? DefaultSurface;
    [DataField("surfaces", MaxCount = 256, UniqueNames = true)] public SurfaceEntry[] Surfaces = [];

    /// <summary>The file as messages name it.</summary>
    public string File = SurfaceTableKind.Id + ".json";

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

    /// <summary>The effect fields of an entry: their names in the file and in words.</summary>
    public static IEnumerable<(string Field, string Words, string[] Names)> EffectsOf(SurfaceEntry e)
    {
        yield return ("bulletDecals", "bullet decals", e.BulletDecals);
        yield return ("bulletImpactFX", "bullet impact effects", e.BulletImpactFX);
        yield return ("chopFX", "chop effects", e.ChopFX);
        yield return ("hitFX", "hit effects", e.HitFX);
    }
}

/// <summary>
/// "surfaces/SurfaceDatabase.json" in the data catalog. The reader checks types, ranges and names; this
/// adds what it cannot see (a range the wrong way round, a name left empty, a texture two surfaces claim),
/// mending or leaving out each with a message naming the file, the entry and the field.
/// </summary>
public sealed class SurfaceTableKind : DataKind<SurfaceTable>
{
    public const string Id = "surfaces/SurfaceDatabase";

    public override string Area => "surfaces";
    public override string Extension => ".json";

    protected override SurfaceTable Read(TextAsset file, DataCatalog catalog, DataReport report) => Parse(file, report);

    /// <summary>The table in <paramref name="file"/>, checked; never null (a broken file gives a silent default surface and no others).</summary>
    public static SurfaceTable Parse(TextAsset file, DataReport report)
    {
        var table = new SurfaceTable { File = file.FileName };
        using var doc = DataReader.Parse(file, report);
        if (doc != null) table = new DataReader(file.FileName, report).ReadRoot<SurfaceTable>(doc.RootElement);
        table.File = file.FileName;
        Check(table, report);
        return table;
    }

    private static void Check(SurfaceTable t, DataReport report)
    {
        string file = t.File;
        if (t.DefaultSurface == null)
        {
            report.Error(file, null, "'defaultSurface' is missing or unreadable; a silent default surface is used");
            t.DefaultSurface = new SurfaceEntry { Name = "Default" };
        }
        t.DefaultSurface.Where = $"defaultSurface \"{t.DefaultSurface.Name}\"";
        Entry(t.DefaultSurface, file, report);

        var byTexture = new Dictionary<string, SurfaceEntry>(StringComparer.Ordinal);
        for (int i = 0; i < t.Surfaces.Length; i++)
        {
            var e = t.Surfaces[i];
            e.Where = $"surfaces[{i}] \"{e.Name}\"";
            Entry(e, file, report);
            if (e.Textures.Length == 0) report.Warning(file, e.Where, "'textures' is empty; no lookup finds this surface");
            foreach (var texture in e.Textures)
            {
                if (byTexture.TryGetValue(texture, out var first))
                    report.Warning(file, e.Where, $"'textures': \"{texture}\" is listed by {first.Where} too; the earlier one is found");
                else byTexture[texture] = e;
            }
        }
    }

    private static void Entry(SurfaceEntry e, string file, DataReport report)
    {
        e.Textures = Names(e.Textures, e, "textures", file, report);
        foreach (var (field, _, _, sounds) in SurfaceTable.SoundsOf(e))
        {
            if (sounds == null) continue;
            sounds.Clips = Names(sounds.Clips, e, field + ".clips", file, report);
            if (!IsRange(sounds.Volume))
            {
                report.Error(file, e.Where, $"'{field}.volume' must be two numbers, the lower first, got {Show(sounds.Volume)}; using {Show(SurfaceSoundEntry.DefaultVolume)}");
                sounds.Volume = SurfaceSoundEntry.DefaultVolume;
            }
            if (!IsRange(sounds.Pitch))
            {
                report.Error(file, e.Where, $"'{field}.pitch' must be two numbers, the lower first, got {Show(sounds.Pitch)}; using {Show(SurfaceSoundEntry.DefaultPitch)}");
                sounds.Pitch = SurfaceSoundEntry.DefaultPitch;
            }
        }
        e.BulletDecals = Names(e.BulletDecals, e, "bulletDecals", file, report);
        e.BulletImpactFX = Names(e.BulletImpactFX, e, "bulletImpactFX", file, report);
        e.ChopFX = Names(e.ChopFX, e, "chopFX", file, report);
        e.HitFX = Names(e.HitFX, e, "hitFX", file, report);
    }

    /// <summary>The names of a list that are not blank; each blank one is reported and left out.</summary>
    private static string[] Names(string[] names, SurfaceEntry e, string field, string file, DataReport report)
    {
        if (Array.TrueForAll(names, n => !string.IsNullOrWhiteSpace(n))) return names;
        var kept = new List<string>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(names[i])) report.Error(file, e.Where, $"'{field}[{i}]' is a blank name; it is left out");
            else kept.Add(names[i]);
        }
        return kept.ToArray();
    }

    // The reader has checked each number against its field's bounds already.
    private static bool IsRange(float[] r) => r.Length == 2 && r[0] <= r[1];

    private static string Show(float[] r) => "[" + string.Join(", ", r) + "]";
}
