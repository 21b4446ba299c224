using Saltmere.Engine;
using Saltmere.Engine.Audio;

namespace Saltmere.Game;

/// <summary>
/// What a desktop player sets beside the menus' own preferences: mouse sensitivity, field of view,
/// volume and full screen. Each is a preference of its own; the menus' four keys keep their meaning.
/// </summary>
public static class PlayerSettings
{
    public const string SensitivityKey = "Mouse Sensitivity";
    public const string FieldOfViewKey = "Field Of View";
    public const string VolumeKey = "Master Volume";
    public const string FullscreenKey = "Fullscreen";

    public const float DefaultSensitivity = 5f;
    public const float MinSensitivity = 0.5f, MaxSensitivity = 15f;
    public const int DefaultFieldOfView = 65;
    public const int MinFieldOfView = 50, MaxFieldOfView = 100;

    /// <summary>Stored as tenths.</summary>
    public static float Sensitivity(Preferences p) => Math.Clamp(p.GetInt(SensitivityKey, (int)(DefaultSensitivity * 10f)) / 10f, MinSensitivity, MaxSensitivity);

    public static int FieldOfView(Preferences p) => Math.Clamp(p.GetInt(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);

    /// <summary>0 to 1, stored as a percentage.</summary>
    public static float Volume(Preferences p) => Math.Clamp(p.GetInt(VolumeKey, 100), 0, 100) / 100f;

    public static bool Fullscreen(Preferences p) => p.GetInt(FullscreenKey) == 1;

    public static void SetSensitivity(World world, float value) => Store(world, SensitivityKey, (int)MathF.Round(Math.Clamp(value, MinSensitivity, MaxSensitivity) * 10f));

    public static void SetFieldOfView(World world, int value) => Store(world, FieldOfViewKey, Math.Clamp(value, MinFieldOfView, MaxFieldOfView));

    public static void SetVolume(World world, float value) => Store(world, VolumeKey, (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f));

    public static void SetFullscreen(World world, bool value) => Store(world, FullscreenKey, value ? 1 : 0);

    private static void Store(World world, string key, int value)
    {
        world.Preferences.SetInt(key, value);
        world.Preferences.Save();
        Apply(world);
    }

    /// <summary>Puts the stored settings onto what runs: the look, the player's camera, the sound and the window.</summary>
    public static void Apply(World world)
    {
        var p = world.Preferences;
        float sensitivity = Sensitivity(p);
        foreach (var look in world.FindObjectsOfType<MouseLook>(includeInactive: true)) look.m_Sensitivity = sensitivity;
        int fov = FieldOfView(p);
        foreach (var player in world.FindObjectsOfType<PlayerEventHandler>(includeInactive: true))
            if (Extensions.FindDeepChild(player.Transform, "World Camera")?.SceneObject.GetComponent<Camera>() is { } camera) camera.FieldOfView = fov;
        AudioSystem.Of(world).SettingsVolume = Volume(p);
        world.App.Fullscreen = Fullscreen(p);
    }
}

/// <summary>Applies the player's settings when its scene starts.</summary>
public sealed class PlayerSettingsApplier : Component
{
    protected override void OnFirstFrame() => PlayerSettings.Apply(World);
}
