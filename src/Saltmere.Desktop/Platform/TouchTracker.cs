using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Desktop.Platform;

/// <summary>
/// Turns the device's list of fingers down this frame into touches with phases: a new id began, a known
/// one moved or stayed, and one that vanished ended (reported once, at its last position).
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _last = new();
    private readonly List<int> _gone = new();
    private readonly List<Touch> _out = new();

    public ReadOnlySpan<Touch> Update(ReadOnlySpan<(int Id, Vector2 Position)> fingers)
    {
        _out.Clear();
        foreach (var (id, pos) in fingers)
        {
            if (_last.TryGetValue(id, out var prev))
            {
                var d = pos - prev;
                _out.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _out.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }

        _gone.Clear();
        foreach (var id in _last.Keys)
        {
            bool present = false;
            foreach (var f in fingers) if (f.Id == id) { present = true; break; }
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            _out.Add(new Touch(id, _last[id], Vector2.Zero, TouchPhase.Ended));
            _last.Remove(id);
        }
        foreach (var (id, pos) in fingers) _last[id] = pos;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_out);
    }

    /// <summary>Focus lost: every finger is cancelled.</summary>
    public ReadOnlySpan<Touch> CancelAll()
    {
        _out.Clear();
        foreach (var (id, pos) in _last) _out.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Canceled));
        _last.Clear();
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_out);
    }
}
