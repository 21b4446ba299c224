namespace Saltmere.Engine;

public sealed partial class World
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every running component of type
    /// <typeparamref name="T"/>, without allocating: the window gathers what to draw with it every frame.
    /// </summary>
    public void CollectRunning<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o is null || o.IsDestroyed) continue;
            var list = o.ComponentList;
            for (int j = 0; j < list.Count; j++)
                if (list[j] is T t && list[j].IsActiveAndEnabled) results.Add(t);
        }
    }

    /// <summary>What <see cref="Camera.Main"/> finds, read straight from the object list: it is asked every frame.</summary>
    internal Camera? MainCamera()
    {
        Camera? best = null;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o is null || o.IsDestroyed) continue;
            var list = o.ComponentList;
            for (int j = 0; j < list.Count; j++)
                if (list[j] is Camera c && !c.IsDestroyed && c.IsActiveAndEnabled && Camera.Beats(c, best)) best = c;
        }
        return best;
    }
}
