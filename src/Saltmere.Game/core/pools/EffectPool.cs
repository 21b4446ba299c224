using System.Numerics;
using Saltmere.Engine;

namespace Saltmere.Game;

/// <summary>
/// The copies of effect templates (decals, chips, sparks) of one world. A spawn re-arms a copy that has
/// released itself, so a warm game makes no new objects per hit; a template never has more than
/// <see cref="MaxCopies"/> copies, and with all of them in use the one used longest ago is taken again.
/// </summary>
public sealed class EffectPool
{
    public const int DefaultMaxCopies = 24;

    private readonly World _world;
    private readonly Dictionary<PooledObject, Copies> _byTemplate = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _holder;

    private readonly List<PooledObject> _gone = new();

    private EffectPool(World world)
    {
        _world = world;
        // The copies a scene took with it would otherwise keep that scene alive until the next spawn.
        world.Scenes.SceneLoaded += _ => ForgetTheGone();
    }

    private void ForgetTheGone()
    {
        foreach (var (template, copies) in _byTemplate)
        {
            copies.Prune();
            if (!template.IsAlive()) _gone.Add(template);
        }
        foreach (var template in _gone) _byTemplate.Remove(template);
        _gone.Clear();
        if (!_holder.IsAlive()) _holder = null;
    }

    public static EffectPool Of(World world) => world.Services.GetOrAdd(static w => new EffectPool(w));

    public int MaxCopies { get; set; } = DefaultMaxCopies;

    /// <summary>The copies made of <paramref name="template"/> that still exist, in use or released.</summary>
    public int CopyCount(PooledObject template) => _byTemplate.TryGetValue(template, out var c) ? c.Live : 0;

    /// <summary>Places a copy of the template and uses it (<see cref="PooledObject.OnUse"/>); none for a missing template.</summary>
    public PooledObject? Spawn(PooledObject? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (!template.IsAlive()) return null;
        if (!_byTemplate.TryGetValue(template, out var copies)) _byTemplate[template] = copies = new Copies();
        var holder = Holder();
        var copy = copies.TakeReleased() ?? (copies.Live < Math.Max(1, MaxCopies) ? NewCopy(template, holder, copies) : copies.Oldest());
        // A copy last used on another object goes back under the pool first, or it would keep following that object.
        if (copy.Transform.Parent != holder.Transform) copy.Transform.SetParent(holder.Transform, worldPositionStays: true);
        copy.OnUse(position, rotation, parent);
        copies.Used(copy, _world.Time.Time);
        return copy;
    }

    private SceneObject Holder()
    {
        if (_holder.IsAlive()) return _holder;
        // A new scene took the old copies with it.
        foreach (var c in _byTemplate.Values) c.Clear();
        return _holder = _world.CreateObject("Effect Pool");
    }

    private PooledObject NewCopy(PooledObject template, SceneObject holder, Copies copies)
    {
        var copy = _world.Instantiate(template, holder.Transform);
        copy.SceneObject.SetActive(false);
        copies.Add(copy);
        return copy;
    }

    private sealed class Copies
    {
        private readonly List<PooledObject> _copies = new();
        private readonly List<double> _usedAt = new();

        public int Live
        {
            get
            {
                Prune();
                return _copies.Count;
            }
        }

        public void Add(PooledObject copy)
        {
            _copies.Add(copy);
            _usedAt.Add(double.NegativeInfinity);
        }

        public void Clear()
        {
            _copies.Clear();
            _usedAt.Clear();
        }

        /// <summary>A copy that has released itself (it is inactive), or none.</summary>
        public PooledObject? TakeReleased()
        {
            Prune();
            for (int i = 0; i < _copies.Count; i++)
                if (!_copies[i].SceneObject.ActiveSelf) return _copies[i];
            return null;
        }

        public PooledObject Oldest()
        {
            int best = 0;
            for (int i = 1; i < _copies.Count; i++)
                if (_usedAt[i] < _usedAt[best]) best = i;
            return _copies[best];
        }

        public void Used(PooledObject copy, double time)
        {
            int i = _copies.IndexOf(copy);
            if (i >= 0) _usedAt[i] = time;
        }

        // Copies left on an object that was destroyed went with it.
        public void Prune()
        {
            for (int i = _copies.Count - 1; i >= 0; i--)
            {
                if (_copies[i].IsAlive()) continue;
                _copies.RemoveAt(i);
                _usedAt.RemoveAt(i);
            }
        }
    }
}
