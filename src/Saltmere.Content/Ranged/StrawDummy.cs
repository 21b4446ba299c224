/*
 * Builds a practice target and returns its event hub, through which its health can be read and
 * set. The root carries the hub, the vitals, the recovery and one static mesh, while three child
 * hit boxes scale the damage by the part that was struck. DummyRecovery checks the hub's health
 * each frame and refills it once the dummy has been down long enough.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Content.Ranged;

/// <summary>
/// A straw figure on a post to try the weapons on: its health shows what a shot did, a hit on the head
/// counts double, and it stands up again some seconds after it was brought down.
/// </summary>
public static class StrawDummy
{
    public const string Name = "Straw Dummy";
    public const float HeadMultiplier = 2f;

    private static readonly Color Straw = new(0.86f, 0.74f, 0.42f), Post = new(0.42f, 0.3f, 0.2f), Sack = new(0.7f, 0.6f, 0.45f);

    public static EntityEventHandler Build(World world, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var o = world.CreateObject(Name, parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        // Has to be on the object before DummyRecovery, which looks it up in OnCreated and does
        // nothing without it.
        var hub = o.AddComponent<EntityEventHandler>();
        // With no resistance and no regeneration, the health lost to a shot stays readable until
        // the recovery.
        o.AddComponent<GenericVitals>(v => { v.m_Resistance = 0f; v.m_HealthRegeneration = new StatRegenData { m_Enabled = false }; });
        o.AddComponent<DummyRecovery>();

        var mesh = new MeshParts()
            .Add(MeshBuilder.Cylinder(0.05f, 1.9f, 8), MeshParts.At(new Vector3(0f, 0.95f, 0f)), Post)
            .Add(MeshBuilder.Cylinder(0.04f, 1.1f, 8), MeshParts.At(new Vector3(0f, 1.35f, 0f), MathX.Euler(0f, 0f, 90f)), Post)
            .Add(MeshBuilder.Cylinder(0.24f, 0.75f, 10), MeshParts.At(new Vector3(0f, 1.15f, 0f)), Straw)
            .Add(MeshBuilder.Cylinder(0.09f, 0.9f, 8), MeshParts.At(new Vector3(0f, 1.35f, 0f), MathX.Euler(0f, 0f, 90f)), Straw)
            .Add(MeshBuilder.Sphere(0.16f, 10, 8), MeshParts.At(new Vector3(0f, 1.72f, 0f)), Sack)
            .Build(Name);
        o.AddComponent<MeshRenderer>(r => { r.m_Mesh = mesh; r.m_Material = new Material(Name, Color.White); r.m_Static = true; });
        // Covers the bare post from the ground to 0.8. The body's hit box starts at 1.15 - 0.4 =
        // 0.75, so no gap is left between them.
        IslandColliders.Box(o, new Vector3(0f, 0.4f, 0f), new Vector3(0.12f, 0.8f, 0.12f));

        // A pistol hit of 30 counts 30 here, 15 on the arms and 60 on the head. The arms' box runs
        // through this one, so only its ends, from 0.25 to 0.55 on either side, stand free.
        HitBox(world, o.Transform, "Body", new Vector3(0f, 1.15f, 0f), new Vector3(0.5f, 0.8f, 0.5f), 1f);
        HitBox(world, o.Transform, "Arms", new Vector3(0f, 1.35f, 0f), new Vector3(1.1f, 0.2f, 0.2f), 0.5f);
        HitBox(world, o.Transform, "Head", new Vector3(0f, 1.72f, 0f), new Vector3(0.32f, 0.32f, 0.32f), HeadMultiplier);
        return hub;
    }

    private static void HitBox(World world, Transform dummy, string name, Vector3 centre, Vector3 size, float multiplier)
    {
        var o = world.CreateObject(name, dummy);
        // ShotMask keeps this layer, so shots find these boxes.
        o.Layer = Layers.Hitbox;
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>(c => c.m_Size = size);
        o.AddComponent<HitBox>(h => { h.m_Collider = box; h.m_DamageMultiplier = multiplier; });
    }
}

/// <summary>Brings a downed dummy back to full health after a pause, so the trying can go on.</summary>
public sealed class DummyRecovery : Component
{
    public float m_Delay = 5f;

    private EntityEventHandler? _hub;
    /// <summary>
    /// Negative means the dummy is not down.
    /// </summary>
    private float _downSince = -1f;

    protected override void OnCreated() => _hub = GetComponent<EntityEventHandler>();

    protected override void OnUpdate()
    {
        if (_hub == null) return;
        float now = (float)World.Time.Time;
        if (_hub.Health.Get() > 0f) { _downSince = -1f; return; }
        // The first frame at zero health only notes the time. A dummy downed at 20 seconds is
        // refilled on the first frame at or after 25, and the next frame with health above zero
        // clears the mark.
        if (_downSince < 0f) _downSince = now;
        else if (now - _downSince >= m_Delay) _hub.Health.Set(GenericVitals.MaxValue);
    }
}
