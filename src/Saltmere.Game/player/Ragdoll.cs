using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The physical body of a creature or of the player, held by its animation while alive (kinematic, on
/// the hit-box layer) and handed to physics on death: the bones are the rigid bodies its joints tie.
/// </summary>
public sealed class Ragdoll : Component
{
    [Serializable]
    public sealed class BoneToReparent
    {
        public Transform? m_Bone;
        public Transform? m_NewParent;
    }

    /// <summary>The root body.</summary>
    public Rigidbody? m_Pelvis;
    public string m_NormalLayer = "Hitbox";
    public string m_RagdollLayer = "Default";
    public List<BoneToReparent> m_BonesToReparent = new();
    /// <summary>Identifies the body's surface for hit effects; kept for the surface identity that reads it.</summary>
    public Texture2D? m_SurfaceTexture;
    public bool m_AutoAssignHitboxes = true;

    public readonly List<Rigidbody> m_Bones = new();

    public bool IsEnabled { get; private set; }

    protected override void OnCreated()
    {
        foreach (var joint in GetComponentsInChildren<Joint>(includeInactive: true))
            if (joint.GetComponent<Rigidbody>() is { } body && !m_Bones.Contains(body)) m_Bones.Add(body);
        if (m_Pelvis != null && !m_Bones.Contains(m_Pelvis)) m_Bones.Add(m_Pelvis);

        Disable();

        if (!m_AutoAssignHitboxes) return;
        foreach (var bone in m_Bones)
        {
            if (bone.GetComponent<HitBox>() != null) continue;
            bone.SceneObject.AddComponent<HitBox>(h => { h.m_Collider = bone.GetComponent<Collider>(); h.m_Rigidbody = bone; });
        }
    }

    /// <summary>Physics takes the bones; the listed bones move under their new parents where they stand.</summary>
    public void Enable()
    {
        int layer = LayerOf(m_RagdollLayer);
        foreach (var bone in m_Bones)
        {
            if (!bone.IsAlive()) continue;
            bone.IsKinematic = false;
            if (layer >= 0) bone.SceneObject.Layer = layer;
            bone.WakeUp();
        }
        foreach (var pair in m_BonesToReparent)
            if (pair.m_Bone != null && !pair.m_Bone.SceneObject.IsDestroyed) pair.m_Bone.SetParent(pair.m_NewParent, worldPositionStays: true);
        IsEnabled = true;
    }

    /// <summary>The animation holds the bones again; re-parented bones stay where they went.</summary>
    public void Disable()
    {
        int layer = LayerOf(m_NormalLayer);
        foreach (var bone in m_Bones)
        {
            if (!bone.IsAlive()) continue;
            bone.IsKinematic = true;
            if (layer >= 0) bone.SceneObject.Layer = layer;
        }
        IsEnabled = false;
    }

    private int LayerOf(string name)
    {
        int layer = Layers.FromName(name);
        if (layer < 0) World.Log.Warning($"[Ragdoll] - There is no layer named \"{name}\"; the bones keep theirs", SceneObject);
        return layer;
    }
}
