namespace Saltmere.Content.Island;

// The island's tuning data, read from "Data/world/island.json". Distances in metres, angles in degrees.
// Positions on the island are (x, z) from its centre; the water surface is at world height 0.

public sealed class IslandSettings
{
    public int Seed { get; set; } = 1848;
    public TerrainSettings Terrain { get; set; } = new();
    public CoastSettings Coast { get; set; } = new();
    public List<GroundLayerSettings> Layers { get; set; } = new()
    {
        new() { Name = "Sand", Tint = "#C9B68A" },
        new() { Name = "Grass", Tint = "#4F7A33" },
        new() { Name = "Rock", Tint = "#77726A" },
        new() { Name = "Dirt", Tint = "#6E5436" },
    };
    public PaintSettings Paint { get; set; } = new();
    public List<HillSettings> Hills { get; set; } = new();
    public List<CliffSettings> Cliffs { get; set; } = new();
    public ScatterSettings Trees { get; set; } = new();
    /// <summary>Palms along the top of the beaches.</summary>
    public ScatterSettings Palms { get; set; } = new() { Spacing = 9f, MinHeight = 1.4f, MaxHeight = 6f, NoiseThreshold = 0.3f };
    public ScatterSettings Rocks { get; set; } = new();
    public ScatterSettings Bushes { get; set; } = new();
    public List<TowerSettings> Towers { get; set; } = new();
    public List<TrailSettings> Paths { get; set; } = new();
    public List<CliffLadderSettings> Ladders { get; set; } = new();
    public CampSettings Camp { get; set; } = new();
    public SpawnSettings Spawn { get; set; } = new();
    public TimeOfDaySettings TimeOfDay { get; set; } = new();
    public RenderDefaults Render { get; set; } = new();
    public SeaSettings Sea { get; set; } = new();
    public List<ViewpointSettings> Viewpoints { get; set; } = new();
    /// <summary>The viewpoint the stand-in camera uses while the scene has no player.</summary>
    public string PreviewView { get; set; } = "beach";
}

public sealed class TerrainSettings
{
    public float Size { get; set; } = 560f;
    public int Resolution { get; set; } = 513;
    /// <summary>Depth of the lowest sea floor below the water surface.</summary>
    public float SeaFloorDepth { get; set; } = 20f;
    /// <summary>Vertical range of the height field, from the lowest sea floor.</summary>
    public float HeightRange { get; set; } = 110f;
    /// <summary>Mesh step the window draws the terrain with (1 = every sample).</summary>
    public int DrawStep { get; set; } = 2;
}

public sealed class CoastSettings
{
    /// <summary>Mean distance of the water line from the centre.</summary>
    public float Radius { get; set; } = 195f;
    /// <summary>How far the water line wanders in and out, as a fraction of the radius.</summary>
    public float Wobble { get; set; } = 0.18f;
    public float WobbleFrequency { get; set; } = 2.2f;
    public float BeachWidth { get; set; } = 26f;
    public float BeachHeight { get; set; } = 1.6f;
    public float InlandHeight { get; set; } = 7f;
    public float InlandRise { get; set; } = 45f;
    /// <summary>Width of the shallow, safe shelf out from the water line.</summary>
    public float ShelfWidth { get; set; } = 34f;
    public float ShelfDepth { get; set; } = 2.4f;
    /// <summary>Distance over which the floor drops from the shelf to the deep sea floor.</summary>
    public float DropWidth { get; set; } = 30f;
    public float RollingHeight { get; set; } = 5f;
    public float RollingScale { get; set; } = 90f;
}

public sealed class GroundLayerSettings
{
    public string Name { get; set; } = "";
    public string Tint { get; set; } = "#808080";
}

public sealed class PaintSettings
{
    /// <summary>Height above the water below which the ground is sand.</summary>
    public float SandTop { get; set; } = 2.4f;
    public float SandBlend { get; set; } = 0.8f;
    /// <summary>Slope above which the ground is rock.</summary>
    public float RockSlope { get; set; } = 34f;
    public float RockBlend { get; set; } = 6f;
    /// <summary>Height above which bare dirt and stone show through the grass.</summary>
    public float DirtHeight { get; set; } = 38f;
    public float DirtPatchScale { get; set; } = 28f;
    public float DirtPatchAmount { get; set; } = 0.22f;
}

public sealed class HillSettings
{
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 60f;
    public float Height { get; set; } = 30f;
}

/// <summary>A raised plateau whose rim drops steeply: a cliff all round.</summary>
public sealed class CliffSettings
{
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 30f;
    public float Height { get; set; } = 10f;
    /// <summary>Horizontal width of the cliff face.</summary>
    public float FaceWidth { get; set; } = 2.5f;
    /// <summary>How far the rim wanders, as a fraction of the radius.</summary>
    public float Roughness { get; set; } = 0.15f;
}

public sealed class ScatterSettings
{
    /// <summary>Spacing of the jittered grid that candidate positions come from.</summary>
    public float Spacing { get; set; } = 7f;
    /// <summary>Chance a candidate is kept where the density noise is full.</summary>
    public float Density { get; set; } = 0.6f;
    public float NoiseScale { get; set; } = 70f;
    /// <summary>Noise level (0..1) below which nothing is placed.</summary>
    public float NoiseThreshold { get; set; } = 0.35f;
    public float MinHeight { get; set; } = 2.5f;
    public float MaxHeight { get; set; } = 200f;
    public float MaxSlope { get; set; } = 28f;
    public float MinScale { get; set; } = 0.8f;
    public float MaxScale { get; set; } = 1.3f;
    public int MaxCount { get; set; } = 2000;
}

public sealed class TowerSettings
{
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Z { get; set; }
    /// <summary>Height of the platform above the ground.</summary>
    public float Height { get; set; } = 9f;
    public float Width { get; set; } = 3.2f;
}

/// <summary>A walking path carved into the ground through its points, from the first to the last.</summary>
public sealed class TrailSettings
{
    public string Name { get; set; } = "";
    /// <summary>[x, z] points the path's centre line runs smoothly through.</summary>
    public List<float[]> Points { get; set; } = new();
    /// <summary>Width of the flat, bare tread.</summary>
    public float Width { get; set; } = 3.5f;
    /// <summary>Width of the bank on either side over which the tread blends back into the ground.</summary>
    public float Shoulder { get; set; } = 6f;
    /// <summary>Steepest climb along the path, and the climb allowed in its tight turns.</summary>
    public float MaxGrade { get; set; } = 16f;
    public float TurnGrade { get; set; } = 6f;
    /// <summary>Turns tighter than this radius count as tight.</summary>
    public float TurnRadius { get; set; } = 9f;
}

public sealed class CliffLadderSettings
{
    public string Cliff { get; set; } = "";
    /// <summary>Compass bearing around the cliff's centre (0 = +Z, 90 = +X).</summary>
    public float Bearing { get; set; }
}

/// <summary>The camp near the spawn point, laid out in the spawn's frame (forward = inland, right, in metres).</summary>
public sealed class CampSettings
{
    public float[] Campfire { get; set; } = { 0f, 9f };
    public float[] Workbench { get; set; } = { 4f, 11f };
    public float[] Anvil { get; set; } = { 1f, 12f };
    public float[] Furnace { get; set; } = { -4f, 8f };
    public float[] Distiller { get; set; } = { -3f, 11f };
    public float FireLightRange { get; set; } = 9f;
    public float FireLightIntensity { get; set; } = 1.6f;
    /// <summary>How far above its base intensity the fire flickers.</summary>
    public float FireFlicker { get; set; } = 0.4f;
    public List<float[]> Lamps { get; set; } = new();
    public float LampLightRange { get; set; } = 12f;
    public float LampLightIntensity { get; set; } = 1.2f;
    public List<float[]> Crates { get; set; } = new();
    public float CrateSize { get; set; } = 0.8f;
    public float CrateMass { get; set; } = 20f;
    /// <summary>Where the player sleeps, [forward, right] of the spawn like the fire.</summary>
    public float[] SleepingBag { get; set; } = { 4f, 3f };
    public float[] SaveTotem { get; set; } = { 3.2f, 0f };
}

public sealed class SpawnSettings
{
    /// <summary>Compass bearing of the beach the player starts on, seen from the island's centre.</summary>
    public float Bearing { get; set; } = 200f;
    /// <summary>Height above the water the spawn point stands at.</summary>
    public float HeightAboveWater { get; set; } = 1.2f;
    /// <summary>Radius kept clear of trees and rocks around the spawn and the camp.</summary>
    public float ClearRadius { get; set; } = 14f;
}

/// <summary>The clock of the level and the curves it lights the island by, over the normalised day (0 and 1 midnight, 0.5 noon).</summary>
public sealed class TimeOfDaySettings
{
    public int StartHour { get; set; } = 9;
    /// <summary>Seconds of game time one day and night lasts.</summary>
    public int DayDuration { get; set; } = 900;
    /// <summary>How far the sun's path leans from passing overhead, and the compass bearing it leans along.</summary>
    public float PathTilt { get; set; } = 28f;
    public float PathYaw { get; set; } = 20f;
    /// <summary>[time, value] keys.</summary>
    public List<float[]> SunIntensity { get; set; } = new() { new[] { 0f, 0f }, new[] { 0.24f, 0f }, new[] { 0.3f, 0.45f }, new[] { 0.5f, 0.85f }, new[] { 0.7f, 0.45f }, new[] { 0.76f, 0f }, new[] { 1f, 0f } };
    public List<float[]> MoonIntensity { get; set; } = new() { new[] { 0f, 0.3f }, new[] { 0.22f, 0.2f }, new[] { 0.26f, 0f }, new[] { 0.74f, 0f }, new[] { 0.78f, 0.2f }, new[] { 1f, 0.3f } };
    public List<float[]> FogDensity { get; set; } = new() { new[] { 0f, 0.012f }, new[] { 0.25f, 0.008f }, new[] { 0.5f, 0.0028f }, new[] { 0.75f, 0.008f }, new[] { 1f, 0.012f } };
    /// <summary>The sea's colour through the day.</summary>
    public List<ColorKey> WaterColor { get; set; } = new()
    {
        new() { Time = 0f, Color = "#06101A" }, new() { Time = 0.27f, Color = "#1E4A5E" }, new() { Time = 0.5f, Color = "#2A7F96" },
        new() { Time = 0.73f, Color = "#2A4E66" }, new() { Time = 1f, Color = "#06101A" },
    };
}

public sealed class ColorKey
{
    public float Time { get; set; }
    public string Color { get; set; } = "#FFFFFF";
}

/// <summary>What the scene's look keeps of its own; fog colour and density, sky and light follow the clock.</summary>
public sealed class RenderDefaults
{
    public bool Fog { get; set; } = true;
    /// <summary>The ambient light's colour; the clock sets how strong it is.</summary>
    public string AmbientColor { get; set; } = "#56606C";
    /// <summary>The sea's colour and opacity; the clock tints it towards the horizon colour and keeps the opacity.</summary>
    public string WaterColor { get; set; } = "#1F6F8BD0";
}

/// <summary>The sea around the island: how it looks, and where the swimmable world ends.</summary>
public sealed class SeaSettings
{
    /// <summary>The colour of water a hand deep over sand; deep water takes the clock's water colour.</summary>
    public string ShallowColor { get; set; } = "#4FB3A6";
    /// <summary>Depth at which the floor fades from sight looking straight down, and under which the shore foams.</summary>
    public float ClearDepth { get; set; } = 3.5f;
    public float FoamDepth { get; set; } = 0.45f;
    /// <summary>The swell's height from trough to crest and its wavelength.</summary>
    public float WaveHeight { get; set; } = 0.16f;
    public float WaveLength { get; set; } = 14f;
    /// <summary>Distance from the island's centre at which the swimmable world ends, and the width of the band before it in which swimming out slows to a stop.</summary>
    public float EdgeRadius { get; set; } = 360f;
    public float EdgeWidth { get; set; } = 30f;
    /// <summary>How far the flat sea floor reaches from the centre, out to the horizon.</summary>
    public float FloorReach { get; set; } = 1500f;
}

/// <summary>A place to look from: over the ground at (x, z), or in the spawn's frame when anchored there.</summary>
public sealed class ViewpointSettings
{
    public string Name { get; set; } = "";
    /// <summary>"spawn" or "island".</summary>
    public string Anchor { get; set; } = "island";
    public float X { get; set; }
    public float Z { get; set; }
    public float HeightAboveGround { get; set; } = 1.7f;
    public float Yaw { get; set; }
    public float Pitch { get; set; }
}
