using Saltmere.Engine;

namespace Saltmere.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Property_ids_asked_for_from_many_threads_at_once_stay_one_per_name()
    {
        // Worlds on parallel threads (tests side by side) ask for ids at the same moment.
        var prefix = "_Race" + Guid.NewGuid().ToString("N") + "_";
        var names = Enumerable.Range(0, 400).Select(i => prefix + i).ToArray();
        var ids = new int[names.Length];
        Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => ids[i] = Material.PropertyToId(names[i]));
        Assert.Equal(names.Length, ids.Distinct().Count());
        Assert.All(names.Select((n, i) => (n, i)), p => Assert.Equal(ids[p.i], Material.PropertyToId(p.n)));
    }
}
