using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

public enum ShakeState { FadingIn = 0, FadingOut = 1, Sustained = 2, Inactive = 3 }

/// <summary>One running camera shake: noise scaled by a magnitude and a fade in and out.</summary>
public sealed class ShakeInstance
{
    /// <summary>A weapon shake: its x noise is the constant −1, a kick rather than a tremble.</summary>
    public bool IsWeapon { get; set; }
    public float Magnitude;
    public float Roughness;
    public Vector3 PositionInfluence;
    public Vector3 RotationInfluence;
    public bool DeleteOnInactive = true;

    private float roughMod = 1f;
    private float magnMod = 1f;
    private float fadeOutDuration;
    private float fadeInDuration;
    private bool sustain;
    private float currentFadeTime;
    private float tick;
    private Vector3 amt;

    /// <summary>A sustained shake: it holds until faded out.</summary>
    public ShakeInstance(float magnitude, float roughness)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        sustain = true;
        currentFadeTime = 0f;
        tick = NewTick();
    }

    /// <summary>A one-shot: fades in, turns round at full strength and fades out.</summary>
    public ShakeInstance(float magnitude, float roughness, float fadeInTime, float fadeOutTime) => Restart(magnitude, roughness, fadeInTime, fadeOutTime);

    /// <summary>Makes a finished shake a fresh one-shot, as the constructor would, so a shake played often needs no new instance.</summary>
    public void Restart(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        fadeInDuration = fadeInTime;
        fadeOutDuration = fadeOutTime;
        sustain = fadeInTime > 0f;
        currentFadeTime = fadeInTime > 0f ? 0f : 1f;
        roughMod = 1f;
        magnMod = 1f;
        tick = NewTick();
    }

    private static float NewTick() => World.Current?.Random.Range(-100, 100) ?? 0;

    public float ScaleRoughness { get => roughMod; set => roughMod = value; }
    public float ScaleMagnitude { get => magnMod; set => magnMod = value; }
    public float NormalizedFadeTime => currentFadeTime;

    public bool IsShaking => currentFadeTime > 0f || sustain;
    public bool IsFadingOut => !sustain && currentFadeTime > 0f;
    public bool IsFadingIn => currentFadeTime < 1f && sustain && fadeInDuration > 0f;

    public ShakeState CurrentState =>
        IsFadingIn ? ShakeState.FadingIn
        : IsFadingOut ? ShakeState.FadingOut
        : currentFadeTime <= 0f && !sustain ? ShakeState.Inactive
        : ShakeState.Sustained;

    /// <summary>Advances the shake by one fixed time step and returns its displacement.</summary>
    public Vector3 UpdateShake()
    {
        float dt = World.Current?.Time.FixedDeltaTime ?? 0.02f;

        amt.X = IsWeapon ? -1f : PerlinNoise.Sample(tick, 0f) - 0.5f;
        amt.Y = PerlinNoise.Sample(0f, tick) - 0.5f;
        amt.Z = PerlinNoise.Sample(tick, tick) - 0.5f;

        if (fadeInDuration > 0f && sustain)
        {
            if (currentFadeTime < 1f) currentFadeTime = MathF.Min(1f, currentFadeTime + dt / fadeInDuration);
            else if (fadeOutDuration > 0f) sustain = false;
        }
        // Turning round at full strength starts the fade-out in the same step.
        if (!sustain)
        {
            // Without a fade-out time the shake ends at once instead of dividing by zero.
            currentFadeTime -= fadeOutDuration > 0f ? dt / fadeOutDuration : currentFadeTime;
        }

        tick += dt * Roughness * roughMod * (sustain ? 1f : currentFadeTime);
        return amt * (Magnitude * magnMod * currentFadeTime);
    }

    public void StartFadeOut(float fadeOutTime)
    {
        if (fadeOutTime == 0f) currentFadeTime = 0f;
        fadeOutDuration = fadeOutTime;
        fadeInDuration = 0f;
        sustain = false;
    }

    public void StartFadeIn(float fadeInTime)
    {
        if (fadeInTime == 0f) currentFadeTime = 1f;
        fadeInDuration = fadeInTime;
        fadeOutDuration = 0f;
        sustain = true;
    }
}

/// <summary>Settings of a shake that scales with what caused it (damage, placing a piece).</summary>
[Serializable]
public sealed class GenericShake
{
    public float m_Magnitude = 15f;
    public float m_MinMagnitudeScale = 0.5f;
    public float m_Roughness = 3f;
    public Vector3 m_PositionInfluence = new(0.01f, 0.01f, 0.01f);
    public Vector3 m_RotationInfluence = new(0.8f, 0.5f, 0.5f);
    public float m_FadeInTime = 0.2f;
    public float m_FadeOutTime = 0.3f;

    public ShakeInstance GetShakeInstance(float scale)
    {
        var shake = new ShakeInstance(m_Magnitude, m_Roughness, m_FadeInTime, m_FadeOutTime)
        {
            PositionInfluence = m_PositionInfluence,
            RotationInfluence = m_RotationInfluence,
        };
        shake.ScaleMagnitude *= MathF.Max(scale, m_MinMagnitudeScale);
        return shake;
    }

    public ShakeInstance? Shake(float scale) => FPCameraController.Instance?.Shake(GetShakeInstance(scale));
}

/// <summary>Settings of a recoil-like shake (landing, weapons).</summary>
[Serializable]
public sealed class WeaponShake
{
    public float m_Magnitude = 15f;
    public float m_Roughness = 3f;
    public Vector3 m_PositionInfluence = new(0.01f, 0.01f, 0.01f);
    public Vector3 m_RotationInfluence = new(0.8f, 0.5f, 0.5f);
    public float m_FadeInTime = 0.2f;
    public float m_FadeOutTime = 0.3f;

    public ShakeInstance GetShakeInstance() => new(m_Magnitude, m_Roughness, m_FadeInTime, m_FadeOutTime)
    {
        PositionInfluence = m_PositionInfluence,
        RotationInfluence = m_RotationInfluence,
        IsWeapon = true,
    };

    public ShakeInstance? Shake() => FPCameraController.Instance?.Shake(GetShakeInstance());

    /// <summary>
    /// Plays the shake on <paramref name="instance"/> again once that one has finished and left the camera's
    /// list; a new instance only while it still runs. A shake per swing then makes nothing new.
    /// </summary>
    public ShakeInstance? Shake(ref ShakeInstance? instance)
    {
        var camera = FPCameraController.Instance;
        if (camera == null) return null;
        if (instance == null || instance.CurrentState != ShakeState.Inactive || Contains(camera.ShakeInstances, instance))
            instance = GetShakeInstance();
        else
        {
            instance.Restart(m_Magnitude, m_Roughness, m_FadeInTime, m_FadeOutTime);
            instance.PositionInfluence = m_PositionInfluence;
            instance.RotationInfluence = m_RotationInfluence;
            instance.IsWeapon = true;
        }
        return camera.Shake(instance);
    }

    private static bool Contains(IReadOnlyList<ShakeInstance> list, ShakeInstance shake)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], shake)) return true;
        return false;
    }
}

/// <summary>Ready-made shakes for scene scripts.</summary>
public static class CameraShakePresets
{
    public static ShakeInstance Bump => Make(2.5f, 4f, 0.1f, 0.75f, new(0.15f, 0.15f, 0.15f), new(1f, 1f, 1f));
    public static ShakeInstance Explosion => Make(5f, 10f, 0f, 1.5f, new(0.25f, 0.25f, 0.25f), new(4f, 1f, 1f));
    public static ShakeInstance Earthquake => Make(0.6f, 3.5f, 2f, 10f, new(0.25f, 0.25f, 0.25f), new(1f, 1f, 4f));
    public static ShakeInstance BadTrip => Make(10f, 0.15f, 5f, 10f, new(0f, 0f, 0.15f), new(2f, 1f, 4f));
    public static ShakeInstance HandheldCamera => Make(1f, 0.25f, 5f, 10f, Vector3.Zero, new(1f, 0.5f, 0.5f));
    public static ShakeInstance Vibration => Make(0.4f, 20f, 2f, 2f, new(0f, 0.15f, 0f), new(1.25f, 0f, 4f));
    public static ShakeInstance RoughDriving => Make(1f, 2f, 1f, 1f, Vector3.Zero, new(1f, 1f, 1f));

    private static ShakeInstance Make(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 pos, Vector3 rot)
        => new(magnitude, roughness, fadeIn, fadeOut) { PositionInfluence = pos, RotationInfluence = rot };
}
