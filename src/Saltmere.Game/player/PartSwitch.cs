using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Game;

/// <summary>Switches the parts a death or a sleep lists off and on again.</summary>
internal static class PartSwitch
{
    /// <summary>With <paramref name="destroyAnimators"/> an animator among the behaviours is destroyed rather than switched off.</summary>
    public static void Set(World world, bool on, List<SceneObject> objects, List<Component> behaviours, List<Collider> colliders, bool destroyAnimators = false)
    {
        foreach (var o in objects)
            if (o.IsAlive()) o.SetActive(on);
        foreach (var c in behaviours)
        {
            if (!c.IsAlive()) continue;
            if (destroyAnimators && !on && c is Animator) world.Destroy(c);
            else c.Enabled = on;
        }
        foreach (var c in colliders)
            if (c.IsAlive()) c.Enabled = on;
    }
}
