using System.Numerics;

namespace Saltmere.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>Where a character controller's last move touched something.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>Surface response of a collider.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    /// <summary>What scene scripts know the material by (a zone that answers only the player's, "Player").</summary>
    public string Name = "";
    public float Friction = 0.6f;
    public float Bounciness;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }
    public PhysicsMaterial(string name, float friction = 0.6f, float bounciness = 0f) { Name = name ?? ""; Friction = friction; Bounciness = bounciness; }
}

/// <summary>The result of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>Index of the ground layer that dominates at the point, for terrain hits; otherwise -1.</summary>
    public int TerrainLayerIndex;
    /// <summary>The mesh triangle hit on a (non-convex) mesh collider; otherwise -1.</summary>
    public int TriangleIndex;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly string? TerrainLayerName
    {
        get
        {
            if (TerrainLayerIndex < 0 || Collider is not TerrainCollider tc) return null;
            var layers = tc.Data?.Layers;
            return layers != null && TerrainLayerIndex < layers.Length ? layers[TerrainLayerIndex].Name : null;
        }
    }
}

/// <summary>What a collision call-back learns about the other side of a contact.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; ContactPoint = point; ContactNormal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>A world point of the contact.</summary>
    public Vector3 ContactPoint { get; }
    /// <summary>Points from the other collider towards the receiver.</summary>
    public Vector3 ContactNormal { get; }
    /// <summary>Velocity of the receiver relative to the other side at the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>A collider touched by <see cref="CharacterController.Move"/>.</summary>
public readonly struct ControllerColliderHit
{
    public ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller; Collider = collider; Point = point; Normal = normal; MoveDirection = moveDirection; MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
}

public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
public interface IControllerColliderHitHandler { void OnControllerColliderHit(ControllerColliderHit hit); }
