using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Engine;

namespace Saltmere.Game.Tests.Player;

/// <summary>The built player on a wide box floor whose top is at height 0, driven by the keyboard.</summary>
public abstract class PlayerRigFixture : GameFixture
{
    protected PlayerRigFixture(Vector3? start = null)
    {
        Floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        Rig = PlayerFactory.Create(World, start ?? Vector3.Zero, 0f);
        Host.Step(10);
    }

    protected PlayerRig Rig { get; }
    protected SceneObject Floor { get; }
    protected PlayerEventHandler Hub => Rig.Hub;
    protected CCDrivenController Motor => Rig.Motor;
    protected Vector3 Position => Hub.Transform.Position;
    protected float HorizontalSpeed => new Vector2(Motor.CurrentVelocity.X, Motor.CurrentVelocity.Z).Length();

    protected SceneObject Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.AddComponent<BoxCollider>(c => { c.m_Size = size; c.m_IsTrigger = trigger; });
        return o;
    }

    protected void Hold(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.SetKey(k, true);
    }

    protected void Release(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.SetKey(k, false);
    }

    protected void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
    }

    /// <summary>Turns the head to a pitch (negative looks up) and the body to a yaw, as a loaded save would.</summary>
    protected void Face(float pitch, float yaw)
    {
        Rig.Look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(pitch, yaw) });
        Host.Step();
    }
}
