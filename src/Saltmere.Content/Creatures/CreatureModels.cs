/*
 * Builds the bodies of four creatures as arrays of bones, each with its own mesh, pivot and hit
 * box. Build picks the creature by name; Deer and Wolf make only a head and a tail and leave the
 * rest to Quadruped, while Cannibal and Shark lay out their bones themselves. Parts are placed
 * through At, relative to the pivot of their bone, and merged into one mesh per bone. In each
 * array "Body" comes first with an empty parent, and the other bones name it as theirs. No
 * finished body is kept here, so each call to Build does the work again.
 */
using System.Numerics;
using Saltmere.Content.Island;
using Saltmere.Engine;

namespace Saltmere.Content.Creatures;

/// <summary>One moving part of a creature: where it turns (in its parent's frame), what it looks like around that point, and its hit box.</summary>
internal sealed record Bone(string Name, string Parent, Vector3 Pivot, Mesh Mesh, Vector3 BoxCenter, Vector3 BoxSize, float DamageMultiplier);

/// <summary>
/// The creatures' bodies from boxes, tubes and balls, the colours in the vertices, +Z forward and standing on
/// y = 0. Each body is a few bones the animator turns: "Body" under the root, the others under "Body".
/// </summary>
internal static class CreatureModels
{
    /// <summary>
    /// Has to match the arms of the switch in Build by hand: a name added only here passes Exists
    /// and then makes Build throw.
    /// </summary>
    public static readonly string[] Names = ["Deer", "Wolf", "Cannibal", "Shark"];

    /// <summary>
    /// Compares exactly, letter case included, just as the switch does, so "deer" is not found.
    /// </summary>
    public static bool Exists(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>
    /// A name outside the list, null included, ends in the ArgumentException, so a caller with a
    /// doubtful name asks Exists first.
    /// </summary>
    public static Bone[] Build(string name) => name switch
    {
        "Deer" => Deer(),
        "Wolf" => Wolf(),
        "Cannibal" => Cannibal(),
        "Shark" => Shark(),
        _ => throw new ArgumentException($"no creature model \"{name}\"", nameof(name)),
    };

    /// <summary>
    /// Angles are in degrees: V(90, 0, 0) is the quarter turn that lays a capsule down. Without an
    /// angle, null goes on to MeshParts.At instead of a zero rotation.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z, Vector3? euler = null, Vector3? scale = null)
        => MeshParts.At(new Vector3(x, y, z), euler is { } e ? MathX.Euler(e) : null, scale);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A leg hanging from its pivot: upper part, lower part, hoof or paw.</summary>
    private static Mesh Leg(float length, float thick, Color fur, Color foot)
        => new MeshParts()
            .Add(MeshBuilder.Capsule(thick, length * 0.55f, 8, 4), At(0, -length * 0.3f, 0), fur)
            .Add(MeshBuilder.Cylinder(thick * 0.7f, length * 0.45f, 8), At(0, -length * 0.95f, 0), fur)
            .Add(MeshBuilder.Box(V(thick * 1.6f, length * 0.1f, thick * 2f)), At(0, -length + length * 0.05f, thick * 0.3f), foot)
            .Build("Leg");

    /// <summary>
    /// Here hip is the height of the body's centre above the ground, and headPivot is measured from
    /// that centre. The legs' places and hit boxes follow from the sizes passed in, so another
    /// four-legged animal needs only numbers, colours, a head and perhaps a tail.
    /// </summary>
    private static Bone[] Quadruped(string name, float hip, float bodyLength, float bodyHeight, float bodyWidth, float legThick, Color fur, Color belly, Color foot, Mesh head, Vector3 headPivot, Mesh? tail)
    {
        // The capsule is turned a quarter about X to lie along Z, and its X scale squeezes the
        // round section to the wanted width: 0.36 / 0.42 = 0.86 for the deer. Faces whose normal
        // points clearly down get the belly colour.
        var body = new MeshParts()
            .Add(MeshBuilder.Capsule(bodyHeight * 0.5f, bodyLength, 12, 6), At(0, 0, 0, V(90, 0, 0), V(bodyWidth / bodyHeight, 1, 1)), (p, n) => n.Y < -0.4f ? belly : fur);
        // The tail is merged into the body mesh rather than made a bone, so it moves only with
        // "Body" and has no hit box of its own.
        if (tail != null) body.Add(tail, At(0, bodyHeight * 0.2f, -bodyLength * 0.5f - bodyHeight * 0.1f));
        // The legs start a quarter of the body's height below its centre, which hides their upper
        // ends inside the body. For the deer that is lx = 0.115, lz = 0.324 and ly = -0.105.
        float lx = bodyWidth * 0.32f, lz = bodyLength * 0.36f, ly = -bodyHeight * 0.25f;
        // Makes the feet meet y = 0 whatever the size: the deer's leg pivots sit at 1.0 - 0.105 =
        // 0.895, and its legs are 0.895 long.
        float legLength = hip + ly;
        // One mesh serves all four legs, so a change made to it in place would show on each of
        // them.
        var leg = Leg(legLength, legThick, fur, foot);
        // The box spans from 0.15 to 0.95 of the leg's length below the pivot, and is a little
        // wider than the leg to make it easier to hit.
        Bone LegBone(string n, float x, float z) => new(n, "Body", V(x, ly, z), leg, V(0, -legLength * 0.55f, 0), V(legThick * 2.2f, legLength * 0.8f, legThick * 2.2f), 0.6f);
        // Damage is doubled on the head and cut to 0.6 on the legs, with the body as the measure
        // at 1.
        return
        [
            new Bone("Body", "", V(0, hip, 0), body.Build(name + " Body"), Vector3.Zero, V(bodyWidth, bodyHeight, bodyLength + bodyHeight), 1f),
            new Bone("Head", "Body", headPivot, head, V(0, 0.05f, 0.2f), V(bodyWidth * 0.7f, bodyHeight * 0.7f, bodyHeight), 2f),
            LegBone("Leg FL", -lx, lz),
            LegBone("Leg FR", lx, lz),
            LegBone("Leg BL", -lx, -lz),
            LegBone("Leg BR", lx, -lz),
        ];
    }

    private static Bone[] Deer()
    {
        var fur = new Color(0.55f, 0.36f, 0.2f);
        var belly = new Color(0.86f, 0.8f, 0.7f);
        var antler = new Color(0.85f, 0.78f, 0.62f);
        // Coordinates are measured from the head's pivot, where the neck meets the body. The
        // colour function sees the position after placing: the snout box is centred at Z = 0.25,
        // so p.Z > 0.38 darkens its front end.
        var head = new MeshParts()
            .Add(MeshBuilder.Cylinder(0.09f, 0.5f, 8), At(0, -0.05f, -0.05f, V(35, 0, 0)), fur)
            .Add(MeshBuilder.Box(V(0.2f, 0.2f, 0.42f)), At(0, 0.45f, 0.25f, V(15, 0, 0)), (p, n) => p.Z > 0.38f ? new Color(0.2f, 0.14f, 0.1f) : fur)
            .Add(MeshBuilder.Cone(0.05f, 0.16f, 6), At(-0.09f, 0.6f, 0.1f, V(0, 0, 40)), fur)
            .Add(MeshBuilder.Cone(0.05f, 0.16f, 6), At(0.09f, 0.6f, 0.1f, V(0, 0, -40)), fur)
            .Add(MeshBuilder.Cylinder(0.015f, 0.35f, 5), At(-0.07f, 0.72f, 0.12f, V(-15, 0, 20)), antler)
            .Add(MeshBuilder.Cylinder(0.015f, 0.35f, 5), At(0.07f, 0.72f, 0.12f, V(-15, 0, -20)), antler)
            .Add(MeshBuilder.Cylinder(0.012f, 0.18f, 5), At(-0.13f, 0.82f, 0.2f, V(-50, 0, 30)), antler)
            .Add(MeshBuilder.Cylinder(0.012f, 0.18f, 5), At(0.13f, 0.82f, 0.2f, V(-50, 0, -30)), antler)
            .Build("Deer Head");
        var tail = new MeshParts().Add(MeshBuilder.Cone(0.06f, 0.16f, 6), At(0, 0, 0, V(-120, 0, 0)), belly).Build("Deer Tail");
        return Quadruped("Deer", 1.0f, 0.9f, 0.42f, 0.36f, 0.045f, fur, belly, new Color(0.15f, 0.12f, 0.1f), head, V(0, 0.15f, 0.55f), tail);
    }

    private static Bone[] Wolf()
    {
        var fur = new Color(0.42f, 0.41f, 0.4f);
        var belly = new Color(0.7f, 0.68f, 0.64f);
        var dark = new Color(0.12f, 0.12f, 0.13f);
        // The muzzle box runs from Z = 0.23 to 0.45 once placed, so the test at 0.42 catches the
        // nose end. Moving the box means moving that limit too.
        var head = new MeshParts()
            .Add(MeshBuilder.Box(V(0.26f, 0.24f, 0.26f)), At(0, 0.04f, 0.12f), fur)
            .Add(MeshBuilder.Box(V(0.14f, 0.12f, 0.22f)), At(0, -0.02f, 0.34f), (p, n) => p.Z > 0.42f ? dark : belly)
            .Add(MeshBuilder.Cone(0.05f, 0.13f, 4), At(-0.08f, 0.2f, 0.08f), fur)
            .Add(MeshBuilder.Cone(0.05f, 0.13f, 4), At(0.08f, 0.2f, 0.08f), fur)
            .Add(MeshBuilder.Sphere(0.022f, 6, 4), At(-0.06f, 0.08f, 0.25f), new Color(0.9f, 0.7f, 0.2f))
            .Add(MeshBuilder.Sphere(0.022f, 6, 4), At(0.06f, 0.08f, 0.25f), new Color(0.9f, 0.7f, 0.2f))
            .Build("Wolf Head");
        var tail = new MeshParts().Add(MeshBuilder.Capsule(0.06f, 0.4f, 6, 3), At(0, -0.1f, -0.15f, V(-50, 0, 0)), fur).Build("Wolf Tail");
        return Quadruped("Wolf", 0.62f, 0.75f, 0.34f, 0.3f, 0.04f, fur, belly, dark, head, V(0, 0.1f, 0.5f), tail);
    }

    private static Bone[] Cannibal()
    {
        var skin = new Color(0.55f, 0.36f, 0.24f);
        var paint = new Color(0.85f, 0.82f, 0.75f);
        var cloth = new Color(0.45f, 0.3f, 0.14f);
        var hair = new Color(0.08f, 0.06f, 0.05f);
        var body = new MeshParts()
            .Add(MeshBuilder.Box(V(0.38f, 0.2f, 0.22f)), At(0, 0, 0), cloth)
            .Add(MeshBuilder.Box(V(0.42f, 0.55f, 0.24f)), At(0, 0.38f, 0), (p, n) => MathF.Abs(p.Y - 0.45f) < 0.03f || MathF.Abs(p.Y - 0.3f) < 0.03f ? paint : skin)
            .Add(MeshBuilder.Box(V(0.44f, 0.05f, 0.26f)), At(0, -0.12f, 0.0f), cloth)
            .Build("Cannibal Body");
        // Hair is tested before paint, so it wins wherever both would apply. The sphere spans Y =
        // 0.07 to 0.33 after placing; hair covers it above 0.25 and at the back, and the paint
        // band lies just below.
        var head = new MeshParts()
            .Add(MeshBuilder.Cylinder(0.06f, 0.1f, 8), At(0, 0.03f, 0), skin)
            .Add(MeshBuilder.Sphere(0.13f, 10, 8), At(0, 0.2f, 0), (p, n) => p.Y > 0.25f || n.Z < -0.5f ? hair : MathF.Abs(p.Y - 0.22f) < 0.025f ? paint : skin)
            .Add(MeshBuilder.Cone(0.03f, 0.2f, 5), At(0, 0.38f, -0.03f, V(-20, 0, 0)), new Color(0.9f, 0.35f, 0.15f))
            .Build("Cannibal Head");
        var arm = new MeshParts()
            .Add(MeshBuilder.Capsule(0.055f, 0.55f, 8, 4), At(0, -0.3f, 0), skin)
            .Build("Cannibal Arm");
        // The club is part of the right arm's mesh and swings with that bone. Both arms have the
        // same hit box, which reaches only 0.06 forward of the arm, so the club lies outside it.
        var clubArm = new MeshParts()
            .Add(MeshBuilder.Capsule(0.055f, 0.55f, 8, 4), At(0, -0.3f, 0), skin)
            .Add(MeshBuilder.Cylinder(0.03f, 0.7f, 6), At(0, -0.6f, 0.25f, V(80, 0, 0)), new Color(0.4f, 0.27f, 0.14f))
            .Add(MeshBuilder.Sphere(0.08f, 8, 6), At(0, -0.63f, 0.58f), new Color(0.32f, 0.22f, 0.12f))
            .Build("Cannibal Club Arm");
        var leg = new MeshParts()
            .Add(MeshBuilder.Capsule(0.07f, 0.85f, 8, 4), At(0, -0.45f, 0), skin)
            .Add(MeshBuilder.Box(V(0.12f, 0.06f, 0.22f)), At(0, -0.9f, 0.05f), new Color(0.35f, 0.24f, 0.16f))
            .Build("Cannibal Leg");
        // The body's pivot at 0.95 and the legs' at -0.05 put the hips at 0.9, and the leg mesh
        // centres its foot 0.9 below them. Change these three numbers together or the feet leave
        // the ground.
        return
        [
            new Bone("Body", "", V(0, 0.95f, 0), body, V(0, 0.3f, 0), V(0.45f, 0.8f, 0.3f), 1f),
            new Bone("Head", "Body", V(0, 0.68f, 0), head, V(0, 0.2f, 0), V(0.3f, 0.32f, 0.3f), 2f),
            new Bone("Arm L", "Body", V(-0.27f, 0.6f, 0), arm, V(0, -0.3f, 0), V(0.12f, 0.5f, 0.12f), 0.6f),
            new Bone("Arm R", "Body", V(0.27f, 0.6f, 0), clubArm, V(0, -0.3f, 0), V(0.12f, 0.5f, 0.12f), 0.6f),
            new Bone("Leg L", "Body", V(-0.11f, -0.05f, 0), leg, V(0, -0.5f, 0), V(0.14f, 0.75f, 0.14f), 0.6f),
            new Bone("Leg R", "Body", V(0.11f, -0.05f, 0), leg, V(0, -0.5f, 0), V(0.14f, 0.75f, 0.14f), 0.6f),
        ];
    }

    private static Bone[] Shark()
    {
        var back = new Color(0.32f, 0.38f, 0.45f);
        var belly = new Color(0.85f, 0.87f, 0.88f);
        // A ball of radius 1 stretched to half sizes 0.55, 0.5 and 2.1 makes the trunk. The back
        // fin is a four-sided cone flattened to 0.15 of its width.
        var body = new MeshParts()
            .Add(MeshBuilder.Sphere(1f, 16, 10), At(0, 0, 0, null, V(0.55f, 0.5f, 2.1f)), (p, n) => n.Y < -0.2f ? belly : back)
            .Add(MeshBuilder.Cone(0.45f, 0.9f, 4), At(0, 0.55f, -0.1f, null, V(0.15f, 1, 1)), back)
            .Add(MeshBuilder.Box(V(0.9f, 0.05f, 0.35f)), At(-0.55f, -0.2f, 0.5f, V(0, 0, 20)), back)
            .Add(MeshBuilder.Box(V(0.9f, 0.05f, 0.35f)), At(0.55f, -0.2f, 0.5f, V(0, 0, -20)), back)
            .Build("Shark Body");
        var tail = new MeshParts()
            .Add(MeshBuilder.Cone(0.3f, 0.9f, 8), At(0, 0, -0.45f, V(-90, 0, 0)), back)
            .Add(MeshBuilder.Box(V(0.05f, 1.1f, 0.35f)), At(0, 0.1f, -0.95f, V(-20, 0, 0)), back)
            .Build("Shark Tail");
        var jaw = new MeshParts()
            .Add(MeshBuilder.Box(V(0.6f, 0.12f, 0.6f)), At(0, -0.05f, 0.2f), (p, n) => n.Y > 0.5f ? new Color(0.7f, 0.2f, 0.22f) : belly)
            .Add(MeshBuilder.Box(V(0.55f, 0.06f, 0.04f)), At(0, 0.04f, 0.48f), Color.White)
            .Build("Shark Jaw");
        // The shark is centred on its root instead of standing on it, and its bones carry empty
        // hit boxes and a damage multiplier of 0. The tail turns at Z = -1.9, inside the trunk's
        // end at -2.1, so no gap opens when it swings.
        return
        [
            new Bone("Body", "", V(0, 0, 0), body, default, default, 0f),
            new Bone("Tail", "Body", V(0, 0, -1.9f), tail, default, default, 0f),
            new Bone("Jaw", "Body", V(0, -0.3f, 1.3f), jaw, default, default, 0f),
        ];
    }
}
