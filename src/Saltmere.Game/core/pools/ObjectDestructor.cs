using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>Destroys its object a set time after it was created.</summary>
public sealed class ObjectDestructor : Component
{
    public float m_TimeOut = 1f;
    public bool m_DetachChildren;

    private float _due;

    // The deadline is taken at creation; a routine cannot run before the object's first frame.
    protected override void OnCreated() => _due = TimeController.time + m_TimeOut;

    protected override void OnUpdate()
    {
        if (TimeController.time >= _due) DestroyNow();
    }

    public void DestroyNow()
    {
        if (m_DetachChildren)
            while (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(null, worldPositionStays: true);
        World.Destroy(SceneObject);
    }
}
