/*
 * Checks World.Running, the list of enabled components on active objects kept for types marked
 * [TrackRunning]. Load builds a small world with one case of each sort: plain, child, subclass,
 * disabled, template and kept. The tests change that world and compare the list as a string of
 * object names, which checks membership and order together. Changes show at once, but a component
 * that is enabled again stands last until the end of the frame puts it back in its place.
 */
namespace Saltmere.Engine.Tests.Core;

[TrackRunning]
public class Marker : Component
{
    /// <summary>
    /// Set only by the test that needs it; while null the call-backs record nothing. The entries
    /// note whether the list held this component at the moment of the call.
    /// </summary>
    public List<string>? Seen;
    protected override void OnEnabled() => Seen?.Add($"enabled, listed:{World.Running<Marker>().Contains(this)}");
    protected override void OnDisabled() => Seen?.Add($"disabled, listed:{World.Running<Marker>().Contains(this)}");
}

/// <summary>
/// Carries no [TrackRunning] of its own. It is listed under Marker and IShiny, while asking for
/// RoundMarker itself throws.
/// </summary>
public sealed class RoundMarker : Marker, IShiny { }

/// <summary>
/// Marking an interface gathers unrelated components: RoundMarker and ShinyThing share one list.
/// </summary>
[TrackRunning]
public interface IShiny { }

public sealed class ShinyThing : Component, IShiny { }

public sealed class Untracked : Component { }

public class RunningListTests
{
    /// <summary>
    /// Scene "First": a; parent/b; c (a subclass); off (disabled); a template t. After loading it, kept
    /// (kept across loads) is added. Scene "Second": d.
    /// </summary>
    private static GameHost Load()
    {
        // Registering only stores the builders; each runs when its scene is loaded, and again on
        // every later load.
        var reg = new SceneRegistry();
        reg.Register("First", w =>
        {
            w.CreateObject("a").AddComponent<Marker>();
            var parent = w.CreateObject("parent");
            w.CreateObject("b", parent.Transform).AddComponent<Marker>();
            w.CreateObject("c").AddComponent<RoundMarker>();
            // The callback switches the marker off while it is being added, so it starts out
            // unlisted.
            w.CreateObject("off").AddComponent<Marker>(m => m.Enabled = false);
            w.CreateTemplate("t").AddComponent<Marker>();
        });
        reg.Register("Second", w => w.CreateObject("d").AddComponent<Marker>());
        var host = new GameHost(new HostOptions { Scenes = reg });
        host.LoadScene("First");
        // Added after the scene is built, so it stands behind a, b and c. After another load it
        // stands first, since it survives and the new scene's components are added later.
        var kept = host.World.CreateObject("kept");
        kept.AddComponent<Marker>();
        host.World.KeepAcrossLoads(kept);
        return host;
    }

    /// <summary>
    /// If Find gives no marker the search widens to inactive ones. First then throws when no marker
    /// has that name, so a wrong name fails the test at once.
    /// </summary>
    private static Marker M(World w, string name) => w.Find(name)?.GetComponent<Marker>() ?? FindInactive(w, name);

    private static Marker FindInactive(World w, string name)
        => w.FindObjectsOfType<Marker>(includeInactive: true).First(m => m.SceneObject.Name == name);

    private static SceneObject Template(World w)
    {
        var list = new List<SceneObject>();
        w.GetTemplates(list);
        // Single also checks that the world holds exactly one template.
        return list.Single();
    }

    /// <summary>
    /// Each row is a list of actions, split at ", ", and the names expected afterwards. Place goes
    /// by when the component was added, not when it was enabled or its object made: "off" slips in
    /// before "kept" although enabled last, and a marker added to parent comes after everything.
    /// The template itself is not listed, but its copy is, under the template's name "t".
    /// </summary>
    [Theory]
    [InlineData("nothing", "a b c kept")]
    [InlineData("disable a", "b c kept")]
    [InlineData("disable a, enable a", "a b c kept")]
    [InlineData("enable off", "a b c off kept")]
    [InlineData("deactivate parent", "a c kept")]
    [InlineData("deactivate parent, activate parent", "a b c kept")]
    [InlineData("move b under an inactive object", "a c kept")]
    [InlineData("destroy a", "b c kept")]
    [InlineData("destroy parent", "a c kept")]
    [InlineData("destroy b's marker", "a c kept")]
    [InlineData("destroy a now", "b c kept")]
    [InlineData("add a marker to parent", "a b c kept parent")]
    [InlineData("copy the template", "a b c kept t")]
    [InlineData("copy the template under an inactive parent", "a b c kept")]
    [InlineData("copy the template, destroy the copy", "a b c kept")]
    [InlineData("load Second", "kept d")]
    [InlineData("load Second, load First", "kept a b c")]
    public void The_list_holds_the_running_components_in_the_order_they_were_added(string actions, string expected)
    {
        using var host = Load();
        var w = host.World;
        foreach (var action in actions.Split(", "))
        {
            switch (action)
            {
                case "nothing": break;
                case "disable a": M(w, "a").Enabled = false; break;
                case "enable a": M(w, "a").Enabled = true; break;
                case "enable off": M(w, "off").Enabled = true; break;
                case "deactivate parent": w.Find("parent")!.SetActive(false); break;
                // An inactive object is looked up among all objects, here and not through Find.
                case "activate parent": FindObject(w, "parent").SetActive(true); break;
                case "move b under an inactive object":
                    var shelf = w.CreateObject("shelf");
                    shelf.SetActive(false);
                    // The marker itself stays enabled; b leaves the list because its new parent is
                    // inactive.
                    w.Find("b")!.Transform.SetParent(shelf.Transform);
                    break;
                case "destroy a": w.Destroy(w.Find("a")); break;
                case "destroy parent": w.Destroy(w.Find("parent")); break;
                case "destroy b's marker": w.Destroy(M(w, "b")); break;
                case "destroy a now": w.DestroyImmediate(w.Find("a")); break;
                case "add a marker to parent": w.Find("parent")!.AddComponent<Marker>(); break;
                case "copy the template": w.Instantiate(Template(w)); break;
                case "copy the template under an inactive parent":
                    var box = w.CreateObject("box");
                    box.SetActive(false);
                    w.Instantiate(Template(w), box.Transform);
                    break;
                // Templates are not in reach of this lookup's purpose: the row needs the copy
                // named "t", made by the action before.
                case "destroy the copy": w.Destroy(w.Find("t")); break;
                case "load Second": host.LoadScene("Second"); break;
                case "load First": host.LoadScene("First"); break;
                default: throw new ArgumentException(action);
            }
            // A frame after each action lets the list settle back into order before the next
            // action or the comparison.
            host.Step();
        }
        Assert.Equal(expected, Names(w.Running<Marker>()));
        // Count must agree with what walking the list gives.
        Assert.Equal(expected.Split(' ').Length, w.Running<Marker>().Count);
    }

    [Fact]
    public void A_component_joins_the_lists_of_its_marked_bases_and_interfaces_and_an_unmarked_type_is_refused()
    {
        using var host = new GameHost();
        var w = host.World;
        var round = w.CreateObject("round").AddComponent<RoundMarker>();
        var plain = w.CreateObject("plain").AddComponent<Marker>();
        var shiny = w.CreateObject("shiny").AddComponent<ShinyThing>();
        // The same component stands in both lists, each in the order of adding. Disabling it must
        // take it out of both, without a step between.
        Assert.Equal(new Marker[] { round, plain }, w.Running<Marker>());
        Assert.Equal(new IShiny[] { round, shiny }, w.Running<IShiny>());
        round.Enabled = false;
        Assert.Equal(new Marker[] { plain }, w.Running<Marker>());
        Assert.Equal(new IShiny[] { shiny }, w.Running<IShiny>());

        var e = Assert.Throws<InvalidOperationException>(() => w.Running<Untracked>());
        Assert.Equal("Untracked is not tracked: mark it [TrackRunning] to read its running components", e.Message);
        // A subclass is listed under its marked base only.
        Assert.Throws<InvalidOperationException>(() => w.Running<RoundMarker>());
    }

    [Fact]
    public void The_list_changes_at_once_and_is_back_in_order_after_the_frame()
    {
        using var host = Load();
        var w = host.World;
        var seen = new List<string>();
        var a = M(w, "a");
        a.Seen = seen;
        a.Enabled = false;
        // No step has run since the change, so the list itself must already be without a.
        Assert.Equal("b c kept", Names(w.Running<Marker>()));
        a.Enabled = true;
        // Enabled again within the same frame, a is put at the end; only the step below moves it
        // back to the front.
        Assert.Equal("b c kept a", Names(w.Running<Marker>()));
        host.Step();
        Assert.Equal("a b c kept", Names(w.Running<Marker>()));
        // A component is listed by the time it hears it is enabled, and gone by the time it hears it is disabled.
        Assert.Equal(new[] { "disabled, listed:False", "enabled, listed:True" }, seen);
    }

    [Fact]
    public void A_walk_skips_what_stops_during_it_and_leaves_what_starts_for_the_next()
    {
        using var host = Load();
        var w = host.World;
        var walked = new List<string>();
        // The loop body changes the list being walked, which an ordinary List would answer with an
        // exception. At "a" it destroys parent, and b with it, and adds "late". The walk must skip
        // b and must not reach "late", though the list holds "late" afterwards.
        foreach (var m in w.Running<Marker>())
        {
            walked.Add(m.SceneObject.Name);
            if (m.SceneObject.Name == "a")
            {
                w.DestroyImmediate(w.Find("parent"));
                w.CreateObject("late").AddComponent<Marker>();
            }
        }
        Assert.Equal(new[] { "a", "c", "kept" }, walked);
        Assert.Equal("a c kept late", Names(w.Running<Marker>()));
    }

    /// <summary>
    /// Goes through AllObjects so that a deactivated object can be found and switched on again.
    /// </summary>
    private static SceneObject FindObject(World w, string name) => w.AllObjects.First(o => o.Name == name);

    private static string Names(IEnumerable<Component> list) => string.Join(' ', list.Select(c => c.SceneObject.Name));
}
