using System.Numerics;

namespace Saltmere.Desktop.Rendering;

/// <summary>
/// Decides whether the sun's shadow map must be drawn again: only when the sun's view of the world changed
/// (the sun turned or the shadowed square moved a step) or a caster moved, appeared or went. Otherwise last
/// frame's map still holds, and the frame saves the whole depth pass.
/// </summary>
public sealed class ShadowCache
{
    private bool _valid;
    private Matrix4x4 _lightVp;
    private int _casters;

    public bool NeedsRedraw(in Matrix4x4 lightVp, DrawList casters)
    {
        int hash = Fingerprint(casters);
        if (_valid && lightVp == _lightVp && hash == _casters) return false;
        _valid = true;
        _lightVp = lightVp;
        _casters = hash;
        return true;
    }

    /// <summary>Forget the map, as when shadows were off for a while: the next frame that has them redraws.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Where every caster stands and which way it is turned, mixed into one number.</summary>
    public static int Fingerprint(DrawList casters)
    {
        var h = new HashCode();
        var batches = casters.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Total == 0) continue;
            h.Add(i);
            Add(ref h, b.Items, b.Count);
            Add(ref h, b.MidItems, b.MidCount);
            Add(ref h, b.FarItems, b.FarCount);
            Add(ref h, b.TinyItems, b.TinyCount);
        }
        foreach (var t in casters.Terrains) h.Add(t.Model.Translation);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Instance[] items, int count)
    {
        h.Add(count);
        for (int i = 0; i < count; i++)
        {
            ref readonly var m = ref items[i].Model;
            h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
            h.Add(m.M11); h.Add(m.M13); h.Add(m.M22);
        }
    }
}
