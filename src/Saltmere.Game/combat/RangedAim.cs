using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>What the bow and the spear share: where the view centre points, where a shot starts, and the wear of a shot.</summary>
public static class RangedAim
{
    /// <summary>The ray from the camera through the centre of its view.</summary>
    public static Ray CentreRay(Camera camera)
    {
        var input = camera.World.Input;
        return input.ScreenWidth > 0 && input.ScreenHeight > 0
            ? camera.ScreenPointToRay(new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f))
            : new Ray(camera.Transform.Position, camera.Transform.Forward);
    }

    /// <summary>The first solid thing on the view ray within <paramref name="maxDistance"/>, else the ray's end.</summary>
    public static Vector3 AimPoint(Camera camera, float maxDistance, int mask)
    {
        var ray = CentreRay(camera);
        return camera.World.Physics.Raycast(ray, out var hit, maxDistance, mask, QueryTriggers.Ignore)
            ? hit.Point
            : camera.Transform.Position + camera.Transform.Forward * maxDistance;
    }

    /// <summary>How far ahead of the spawn point the aim point must lie for the shot to leave from the weapon.</summary>
    public const float MinLead = 0.3f;

    /// <summary>How far short of a near aim point the tip of such a shot starts.</summary>
    public const float NearGap = 0.05f;

    /// <summary>The spawn pose of a shot: the weapon's place moved by the offset in the camera's axes, looking at the aim point.</summary>
    public static (Vector3 Position, Quaternion Rotation) SpawnPose(Transform weapon, Camera camera, Vector3 offset, float maxDistance, int mask, float halfLength = 0f)
    {
        var target = AimPoint(camera, maxDistance, mask);
        var position = weapon.Position + camera.Transform.TransformVector(offset);
        // Aimed at something nearer than the weapon's tip, the shot would start inside it (or beyond it, turned
        // round) and fly on through unseen: it starts on the line from the eye instead, its tip just short of it.
        if (Vector3.Dot(target - position, camera.Transform.Forward) < MinLead + halfLength)
        {
            var eye = camera.Transform.Position;
            var along = MathX.NormalizeSafe(target - eye);
            if (along == Vector3.Zero) along = camera.Transform.Forward;
            position = target - along * (halfLength + NearGap);
        }
        var look = target - position;
        var rotation = look.LengthSquared() > 1e-8f ? MathX.LookRotation(Vector3.Normalize(look)) : camera.Transform.Rotation;
        return (position, rotation);
    }

    /// <summary>One point of durability off the item, written back; true when that broke it (0 or less).</summary>
    public static bool Wear(ItemProperty.Value? durability)
    {
        if (durability == null) return false;
        var f = durability.Float;
        durability.SetValue(new ItemProperty.Float(f.Current - 1f, f.Default));
        return durability.Float.Current <= 0f;
    }
}
