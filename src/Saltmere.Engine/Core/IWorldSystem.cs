namespace Saltmere.Engine;

/// <summary>
/// An engine service stepped by the world at fixed points of the frame (physics, animation, audio,
/// the interface). Systems are added once and run in <see cref="Order"/>.
/// </summary>
public interface IWorldSystem
{
    int Order => 0;
    /// <summary>Before any component's per-frame step: input routing, pointer events.</summary>
    void BeforeUpdate() { }
    /// <summary>After the components' physics step of each fixed step.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the per-frame steps and routines, before the late steps: animation.</summary>
    void AfterUpdate() { }
    /// <summary>After the late steps.</summary>
    void AfterLateUpdate() { }
    /// <summary>After deferred destruction, at the very end of the frame.</summary>
    void EndOfFrame() { }
}
