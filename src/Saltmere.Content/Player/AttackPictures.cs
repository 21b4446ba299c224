using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using static Saltmere.Content.Player.TouchIcons;

namespace Saltmere.Content.Player;

/// <summary>
/// The pictures an item's "Custom attack image" names, shown on the touch attack button while the item is
/// in hand: "Loose" an arrow on a drawn bow, "Throw" a spear in flight, "Chop" an axe, "Fire" a muzzle flash.
/// Painted like the controls' own icons, white on clear.
/// </summary>
public static class AttackPictures
{
    public const string Loose = "Loose", Throw = "Throw", Chop = "Chop", Fire = "Fire";

    public static bool Exists(string name) => name is Loose or Throw or Chop or Fire;

    /// <summary>The picture of that name, painted now; none for a name the content has no picture for.</summary>
    public static Sprite? Paint(string name) => name switch
    {
        Loose => TouchIcons.Paint("Attack " + Loose, Bow),
        Throw => TouchIcons.Paint("Attack " + Throw, Spear),
        Chop => TouchIcons.Paint("Attack " + Chop, Axe),
        Fire => TouchIcons.Paint("Attack " + Fire, Flash),
        _ => null,
    };

    private static float Bow(Vector2 p)
    {
        // The limbs: the left part of a circle whose ends the string joins.
        float limbs = MathF.Max(Stroke(Circle(p, new(112, 64), 60f), 9f), p.X - 84f);
        float bowstring = Line(p, 3f, new(82, 12), new(82, 116));
        float shaft = Line(p, 6f, new(30, 64), new(114, 64));
        float head = Triangle(p, new(12, 64), new(36, 50), new(36, 78));
        float feathers = Union(Line(p, 5f, new(100, 64), new(116, 52)), Line(p, 5f, new(100, 64), new(116, 76)));
        return Union(Union(limbs, bowstring), Union(shaft, head, feathers));
    }

    private static float Spear(Vector2 p)
    {
        float shaft = Line(p, 8f, new(26, 102), new(96, 32));
        float head = Triangle(p, new(116, 12), new(103, 43), new(85, 25));
        float motion = Union(Line(p, 5f, new(12, 76), new(36, 52)), Line(p, 5f, new(52, 116), new(76, 92)));
        return Union(shaft, head, motion);
    }

    private static float Axe(Vector2 p)
    {
        float handle = Line(p, 11f, new(34, 114), new(74, 24));
        // A half disc of a blade, its straight back against the handle.
        float blade = MathF.Max(Circle(p, new(76, 40), 34f), 72f - p.X);
        // Two strokes of the swing behind the blade.
        float swing = Union(Line(p, 5f, new(30, 30), new(48, 18)), Line(p, 5f, new(22, 50), new(44, 42)));
        return Union(handle, blade, swing);
    }

    private static float Flash(Vector2 p)
    {
        var c = new Vector2(64, 64);
        float d = Circle(p, c, 16f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d = Union(d, Line(p, i % 2 == 0 ? 9f : 6f, c + dir * 26f, c + dir * (i % 2 == 0 ? 54f : 42f)));
        }
        return d;
    }
}
