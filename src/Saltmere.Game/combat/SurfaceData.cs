/*
 * Holds what one surface material sounds and looks like when it is struck or walked on, and plays
 * or spawns it on request. SurfaceDatabase.Build fills the sound players and effect arrays, then
 * the database constructor calls BindTo, which gives the surface its world. Sound requests go
 * through GetSounds to pick a player, and the positional overload borrows a voice before handing
 * over to the AudioSource one. The four effect methods differ only in the template array and
 * warning they pass to Create.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// A new member needs an arm in GetSounds as well as a row in SurfaceTable.SoundsOf: the database
/// build dereferences the player of each listed type without a null check.
/// </summary>
public enum SoundType { Footstep = 0, BulletImpact = 1, Chop = 2, Hit = 3, Jump = 4, Land = 5, SpearPenetration = 6, ArrowPenetration = 7 }

/// <summary>
/// One kind of material that can be hit or walked on: the textures that identify it, its sounds for each
/// <see cref="SoundType"/>, and its decal and effect templates. Belongs to a world's <see cref="SurfaceDatabase"/>,
/// which places its effects and positional sounds.
/// </summary>
[Serializable]
public sealed class SurfaceData
{
    /// <summary>
    /// Create fills {0} in these four warnings with the surface's name through string.Format, so
    /// any other literal brace would have to be doubled.
    /// </summary>
    public const string DecalWarning = "[({0}) SurfaceData] - A decal object was found null, please check the surface database for missing decals.";
    public const string BulletImpactWarning = "[({0}) SurfaceData] - A bullet impact effect was found null, please check the surface database for missing bullet impact effects.";
    public const string HitWarning = "[({0}) SurfaceData] - A hit effect was found null, please check the surface database for missing hit effects.";
    public const string ChopWarning = "[({0}) SurfaceData] - A chop effect was found null, please check the surface database for missing chop effects.";

    public string m_Name = "";
    /// <summary>Texture names: terrain layers, material textures and <see cref="SurfaceIdentity"/> markers are matched by name.</summary>
    public string[] m_Textures = [];
    public SoundPlayer m_FootstepSounds = new();
    public SoundPlayer m_JumpSounds = new();
    public SoundPlayer m_LandSounds = new();
    public SoundPlayer m_BulletImpactSounds = new();
    public PooledObject?[] m_BulletDecals = [];
    public PooledObject?[] m_BulletImpactFX = [];
    public SoundPlayer m_ChopSounds = new();
    public SoundPlayer m_HitSounds = new();
    public PooledObject?[] m_ChopFX = [];
    public PooledObject?[] m_HitFX = [];
    public bool m_IsPenetrable;
    public SoundPlayer m_SpearPenetrationSounds = new();
    public SoundPlayer m_ArrowPenetrationSounds = new();
    /// <summary>
    /// Copied from the footstep player after each footstep request that gets past PlaySound's
    /// checks; other sound types leave it alone.
    /// </summary>
    public int m_LastPlayedFootstep;

    /// <summary>
    /// Null until BindTo runs. Before that, positional sounds and effects do nothing, while sounds
    /// given an AudioSource still play.
    /// </summary>
    private SurfaceDatabase? _database;

    public string Name => m_Name;
    public bool IsPenetrable => m_IsPenetrable;

    internal void BindTo(SurfaceDatabase database) => _database = database;

    /// <summary>
    /// The match is exact and case-sensitive: "Sand" does not find "sand". SurfaceTableKind.Check
    /// compares textures the same way when it reports duplicates, so change both together.
    /// </summary>
    public bool HasTexture(string? texture)
    {
        if (texture == null) return false;
        for (int i = 0; i < m_Textures.Length; i++)
            if (string.Equals(m_Textures[i], texture, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The sounds of a type; none for a value outside <see cref="SoundType"/>.</summary>
    public SoundPlayer? GetSounds(SoundType soundType) => soundType switch
    {
        SoundType.Footstep => m_FootstepSounds,
        SoundType.BulletImpact => m_BulletImpactSounds,
        SoundType.Chop => m_ChopSounds,
        SoundType.Hit => m_HitSounds,
        SoundType.Jump => m_JumpSounds,
        SoundType.Land => m_LandSounds,
        SoundType.SpearPenetration => m_SpearPenetrationSounds,
        SoundType.ArrowPenetration => m_ArrowPenetrationSounds,
        _ => null,
    };

    public void PlaySound(ItemSelectionMethod selectionMethod, SoundType soundType, float volumeFactor, AudioSource? audioSource)
    {
        var sounds = GetSounds(soundType);
        if (sounds == null || !audioSource.IsAlive() || sounds.m_Sounds.Length == 0) return;
        sounds.Play(selectionMethod, audioSource, volumeFactor);
        if (soundType == SoundType.Footstep) m_LastPlayedFootstep = sounds.m_LastSoundPlayed;
    }

    /// <summary>Plays the sound once at a point in the world, on one of the world's positional voices.</summary>
    public void PlaySound(ItemSelectionMethod selectionMethod, SoundType soundType, float volumeFactor, Vector3 position)
    {
        var sounds = GetSounds(soundType);
        // Checked before a voice is taken, so a surface with no clips for this type does not use
        // one up.
        if (sounds == null || sounds.m_Sounds.Length == 0 || _database == null) return;
        PlaySound(selectionMethod, soundType, volumeFactor, VoicePool.Of(_database.World).Take(position));
    }

    public PooledObject? CreateBulletDecal(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Create(m_BulletDecals, DecalWarning, position, rotation, parent);

    public PooledObject? CreateBulletImpactFX(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Create(m_BulletImpactFX, BulletImpactWarning, position, rotation, parent);

    public PooledObject? CreateHitFX(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Create(m_HitFX, HitWarning, position, rotation, parent);

    public PooledObject? CreateChopFX(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Create(m_ChopFX, ChopWarning, position, rotation, parent);

    private PooledObject? Create(PooledObject?[] templates, string warning, Vector3 position, Quaternion rotation, Transform? parent)
    {
        // An empty array returns quietly, since the build has already logged what the surface
        // lacks, and it must return before the random index below is used.
        if (templates.Length == 0 || _database == null) return null;
        var world = _database.World;
        // The index must stay under the length: with three templates, 0 to 2.
        var template = templates[world.Random.Range(0, templates.Length)];
        if (!template.IsAlive())
        {
            // Logged each time a dead or null entry is drawn; no other template is tried, so the
            // caller gets null.
            world.Log.Warning(string.Format(warning, m_Name));
            return null;
        }
        return EffectPool.Of(world).Spawn(template, position, rotation, parent);
    }
}
