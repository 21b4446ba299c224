namespace Saltmere.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>The world's physics, created on first use.</summary>
    public PhysicsWorld Physics => _physicsWorld ??= GetOrAddSystem(static w => new PhysicsWorld(w));
}
