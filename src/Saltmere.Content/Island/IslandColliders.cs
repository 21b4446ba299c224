/*
 * Adds physics components to scene objects, setting only shape, trigger flag or mass, so the
 * object's own transform decides where they lie.
 */
using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Content.Island;

/// <summary>The island's colliders, in the object's own frame.</summary>
internal static class IslandColliders
{
    public static void Terrain(SceneObject o) => o.AddComponent<TerrainCollider>();

    /// <summary>
    /// A box is solid unless the caller asks for a trigger, as the zones do.
    /// </summary>
    public static void Box(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
        => o.AddComponent<BoxCollider>(c => { c.m_Center = center; c.m_Size = size; c.m_IsTrigger = trigger; });

    /// <summary>An upright capsule.</summary>
    public static void Capsule(SceneObject o, Vector3 center, float radius, float height)
        => o.AddComponent<CapsuleCollider>(c => { c.m_Center = center; c.m_Radius = radius; c.m_Height = height; c.m_Direction = 1; });

    /// <summary>
    /// Gives mass only; the shape comes from a separate collider call.
    /// </summary>
    public static void Body(SceneObject o, float mass)
        => o.AddComponent<Rigidbody>(b => b.m_Mass = mass);
}
