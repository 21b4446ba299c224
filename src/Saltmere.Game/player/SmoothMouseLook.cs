/*
 * Turns the transform by the mouse, relative to the local rotation it had on the first frame. Each
 * update adds the mouse movement to a running total per axis, averages the recent totals to smooth
 * the motion, limits that average and rebuilds the rotation from it. The rotation is overwritten
 * each frame, so changes made to it elsewhere do not last.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

/// <summary>A stand-alone look that reads the mouse directly and averages its last frames.</summary>
public sealed class SmoothMouseLook : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>
    /// Sets the length of the averaging window: a larger value is smoother but lags further behind
    /// the mouse.
    /// </summary>
    public float frameCounter = 20f;

    private float rotationX;
    private float rotationY;
    private readonly List<float> rotArrayX = new();
    private readonly List<float> rotArrayY = new();
    private float rotAverageX;
    private float rotAverageY;
    private Quaternion originalRotation = Quaternion.Identity;
    private Rigidbody? _body;

    protected override void OnFirstFrame()
    {
        _body = GetComponent<Rigidbody>();
        originalRotation = Transform.LocalRotation;
    }

    protected override void OnUpdate()
    {
        // The engine's bodies have no rotation lock: a body under the look is kept from spinning instead.
        _body?.AngularVelocity = Vector3.Zero;
        var input = World.Input;
        if (axes is RotationAxes.MouseXAndY or RotationAxes.MouseX)
        {
            rotationX += EngineAxes.Read(input, "Mouse X", false) * sensitivityX;
            // The limits apply to the average, not to the running total. An average of 370 wraps
            // to 10, so the default limits of 360 leave yaw free to turn all the way round.
            rotAverageX = ClampAngle(Average(rotArrayX, rotationX), minimumX, maximumX);
        }
        if (axes is RotationAxes.MouseXAndY or RotationAxes.MouseY)
        {
            rotationY += EngineAxes.Read(input, "Mouse Y", false) * sensitivityY;
            // With the default limits an average of 75 is held at 60.
            rotAverageY = ClampAngle(Average(rotArrayY, rotationY), minimumY, maximumY);
        }

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotAverageX * MathX.Deg2Rad);
        // Positive mouse y looks up: a turn about the left axis.
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotAverageY * MathX.Deg2Rad);
        // Pitch stands to the right of yaw so that it tilts about the sideways axis yaw has
        // already turned; the reverse order would roll the horizon.
        Transform.LocalRotation = axes switch
        {
            RotationAxes.MouseX => originalRotation * yaw,
            RotationAxes.MouseY => originalRotation * pitch,
            _ => originalRotation * yaw * pitch,
        };
    }

    private float Average(List<float> samples, float latest)
    {
        samples.Add(latest);
        // The oldest sample goes as soon as the count reaches the limit, so the default of 20
        // averages at most 19 samples. A limit of 1 or less empties the list, which is why the
        // division below checks the count.
        if (samples.Count >= frameCounter) samples.RemoveAt(0);
        float sum = 0f;
        for (int i = 0; i < samples.Count; i++) sum += samples[i];
        return samples.Count > 0 ? sum / samples.Count : 0f;
    }

    /// <summary>The angle reduced modulo 360, keeping its sign, then clamped.</summary>
    public static float ClampAngle(float angle, float min, float max) => MathX.Clamp(angle % 360f, min, max);
}
