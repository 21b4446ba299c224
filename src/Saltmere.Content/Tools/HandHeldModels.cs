using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Content.Items;
using Saltmere.Engine;

namespace Saltmere.Content.Tools;

/// <summary>
/// The models in the player's hand: the item's own model, stood upright in a fist, with the forearm
/// reaching in from the bottom right of the view. Made from the same boxes, tubes and balls as the items,
/// coloured in their vertices, in metres about the grip (the model's origin).
/// </summary>
public static class HandHeldModels
{
    private static readonly Color Skin = new(0.86f, 0.66f, 0.5f), Sleeve = new(0.36f, 0.42f, 0.32f), Cuff = new(0.28f, 0.33f, 0.25f);

    /// <summary>Where along the item's length (its x axis, handle at the left) the fist closes.</summary>
    private static float GripOf(string item) => item switch
    {
        "Hammer" => -0.16f,
        "Torch" => -0.15f,
        _ => -0.24f,
    };

    /// <summary>The hand-held model of an item, or none when the items have no model of that name.</summary>
    public static Mesh? Build(string item)
    {
        var tool = ItemModels.Build(item);
        if (tool == null) return null;
        var parts = new MeshParts();
        // The item's head points up and a little forward and in, as a tool held ready is.
        var hold = Matrix4x4.CreateTranslation(-GripOf(item), -0.03f, 0f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(38f, -6f, 90f));
        parts.Add(tool, hold);
        Arm(parts);
        return parts.Build("Hand " + item);
    }

    /// <summary>A fist round the grip and the forearm behind it, in a sleeve.</summary>
    private static void Arm(MeshParts parts)
    {
        parts.Add(MeshBuilder.Sphere(0.05f, 12, 8), MeshParts.At(new Vector3(0.005f, 0f, 0f), null, new Vector3(1.1f, 1.25f, 1.05f)), Skin);
        parts.Add(MeshBuilder.Box(new Vector3(0.03f, 0.075f, 0.02f)), MeshParts.At(new Vector3(-0.04f, 0.005f, 0.035f), MathX.Euler(0f, 20f, 0f)), new Color(0.8f, 0.6f, 0.45f));
        // Down, right and back from the fist: the elbow is out of view.
        var forearm = MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(new Vector3(0.3f, -0.85f, -0.35f)));
        parts.Add(MeshBuilder.Cylinder(0.035f, 0.22f, 10), MeshParts.At(new Vector3(0.01f, -0.02f, -0.01f), forearm), Skin);
        parts.Add(MeshBuilder.Cylinder(0.05f, 0.3f, 10), MeshParts.At(Vector3.Transform(new Vector3(0f, 0.2f, 0f), forearm) + new Vector3(0.01f, -0.02f, -0.01f), forearm), Sleeve);
        parts.Add(MeshBuilder.Cylinder(0.054f, 0.04f, 10), MeshParts.At(Vector3.Transform(new Vector3(0f, 0.19f, 0f), forearm) + new Vector3(0.01f, -0.02f, -0.01f), forearm), Cuff);
    }

    /// <summary>Where the torch's flame burns, in the model's space: the top of its head.</summary>
    public static Vector3 TorchFlame => Vector3.Transform(new Vector3(0.42f, 0.03f, 0f), Matrix4x4.CreateTranslation(-GripOf("Torch"), -0.03f, 0f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(38f, -6f, 90f)));
}
