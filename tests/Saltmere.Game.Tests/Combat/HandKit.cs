using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Combat;

/// <summary>A weapon that records which attack call reached it and answers as told.</summary>
public class ProbeWeapon : FPWeaponBase
{
    public readonly List<string> Calls = new();
    public bool Answer = true;

    public override bool OnShootButtonDownAction(Camera? camera) { Calls.Add("down"); return Answer; }
    public override bool OnShootButtonAction(Camera? camera) { Calls.Add("held"); return Answer; }
    public override bool OnShootButtonUpAction(Camera? camera) { Calls.Add("up"); return Answer; }
}

/// <summary>A gun for the aim tests: it zooms the world view.</summary>
public sealed class ProbeGun : ProbeWeapon, IZoomingWeapon;

/// <summary>
/// A player hub with a first-person manager and its cameras, without the motor or the view ray: the
/// tests set the hub's values themselves. Items come from the shipped database.
/// </summary>
public sealed class HandKit
{
    public HandKit(World world, Action<HandKit, SceneObject> addObjects)
    {
        World = world;
        world.DeferCallbacks(() =>
        {
            var root = world.CreateObject("Player");
            Player = root.AddComponent<PlayerEventHandler>();
            var head = world.CreateObject("Head", root.Transform);
            head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
            WorldCamera = world.CreateObject("World Camera", head.Transform).AddComponent<Camera>(c => c.m_FieldOfView = 75f);
            FPCamera = world.CreateObject("FP Camera", head.Transform).AddComponent<Camera>(c => c.m_FieldOfView = 60f);
            var holder = world.CreateObject("FP Manager", head.Transform);
            addObjects(this, holder);
            Manager = holder.AddComponent<FPManager>(m => { m.m_WorldCamera = WorldCamera; m.m_FPCamera = FPCamera; });
        });
    }

    public World World { get; }
    public PlayerEventHandler Player { get; private set; } = null!;
    public FPManager Manager { get; private set; } = null!;
    public Camera WorldCamera { get; private set; } = null!;
    public Camera FPCamera { get; private set; } = null!;

    public static T Add<T>(SceneObject holder, string itemName, Action<T>? init = null) where T : FPObject, new()
    {
        var o = holder.World.CreateObject(itemName, holder.Transform);
        return o.AddComponent<T>(c => { c.m_ObjectName = itemName; init?.Invoke(c); });
    }

    public static SavableItem Item(World world, string name)
        => ItemDatabase.Of(world)!.FindItemByName(name, out var data) ? new SavableItem(data!, 1) : throw new ArgumentException(name);

    public SavableItem Item(string name) => Item(World, name);
}
