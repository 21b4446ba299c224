/*
 * Checks what World.Instantiate copies from templates and live objects. Public fields and those
 * marked [DesignerField] are carried over, while other private and internal fields start from
 * their initial values. References to objects within the copied tree are turned to their
 * counterparts in the copy; outside objects and meshes stay shared, and embedded data is
 * duplicated. Holder serves the reference and call-back tests through its Journal, and Walker with
 * its Stride serves the test of run-time state.
 */
namespace Saltmere.Engine.Tests.Core;

/// <summary>
/// Plain data inside a component. The array lets a test see that copying goes deeper than the
/// object itself.
/// </summary>
[Serializable]
public sealed class Tuning
{
    public float Speed = 1f;
    public int[] Steps = { 1, 2 };
}

/// <summary>
/// Has a field for each way a reference can be treated: inside, outside, in an array, in a list,
/// embedded and shared.
/// </summary>
public sealed class Holder : Component
{
    public Transform? m_Inside;
    public Holder? m_Sibling;
    public SceneObject? m_Outside;
    public Holder[] m_Group = Array.Empty<Holder>();
    public List<Transform> m_Points = new();
    public Tuning m_Tuning = new();
    public Mesh? m_SharedMesh;
    public int m_Count;
    /// <summary>
    /// Internal and unmarked, so a copy has 0 here although the template is set to 9.
    /// </summary>
    internal int NotCopied;
    /// <summary>
    /// Templates run no call-backs and leave this empty, so the journal of a template's copy shows
    /// only what the copy itself has heard.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Records the count and sibling as they are during the call, which shows whether the fields
    /// were filled before OnCreated.
    /// </summary>
    protected override void OnCreated() => Journal.Add($"created {m_Count} sibling:{m_Sibling != null}");
    protected override void OnEnabled() => Journal.Add("enabled");
}

/// <summary>Embedded data with a designer field of each kind and run-time state.</summary>
[Serializable]
public sealed class Stride
{
    public float Length = 1f;
    [DesignerField] private float _scale = 1f;
    /// <summary>
    /// Private and unmarked, so it counts as run-time state and is 0 in a copy.
    /// </summary>
    private float _phase;

    public float Scale => _scale;
    public float Phase => _phase;
    public void Set(float scale, float phase) { _scale = scale; _phase = phase; }
}

public sealed class Walker : Component
{
    public int m_Steps;
    public int plainPublic;
    [DesignerField] private int m_Attributed;
    [DesignerField] private int attributedPlain;
    /// <summary>
    /// Starting at -1 tells a fresh field from one that was copied and from one merely zeroed.
    /// </summary>
    private int m_RunTime = -1;
    internal int m_InternalRunTime = -1;
    public Stride m_Stride = new();

    /// <summary>
    /// Lets the tests compare the private and internal fields in one go.
    /// </summary>
    public (int Attributed, int AttributedPlain, int RunTime, int InternalRunTime) Hidden => (m_Attributed, attributedPlain, m_RunTime, m_InternalRunTime);

    public void Configure(int attributed, int attributedPlain) { m_Attributed = attributed; this.attributedPlain = attributedPlain; }

    protected override void OnUpdate() { m_RunTime++; m_InternalRunTime++; }
}

public class TemplateTests
{
    [Fact]
    public void A_copy_of_a_live_object_takes_public_and_marked_fields_and_starts_its_run_time_state_afresh()
    {
        using var host = new GameHost();
        var w = host.World;
        var live = w.CreateObject("walker").AddComponent<Walker>(c =>
        {
            c.m_Steps = 4;
            c.plainPublic = 5;
            c.Configure(6, 7);
            c.m_Stride.Length = 2f;
            c.m_Stride.Set(scale: 3f, phase: 0.5f);
        });
        host.Step(3);
        // Three updates bring both counters from -1 to 2, so a copied counter would differ from a
        // fresh one.
        Assert.Equal((6, 7, 2, 2), live.Hidden);

        var copy = w.Instantiate(live);
        Assert.Equal((4, 5), (copy.m_Steps, copy.plainPublic));
        // No step has run since the copy was made, so its counters still hold their starting
        // value.
        Assert.Equal((6, 7, -1, -1), copy.Hidden);
        Assert.NotSame(live.m_Stride, copy.m_Stride);
        // The rule holds inside embedded data too: the public length and the marked scale come
        // across, and the phase of 0.5 does not.
        Assert.Equal((2f, 3f, 0f), (copy.m_Stride.Length, copy.m_Stride.Scale, copy.m_Stride.Phase));
    }

    [Fact]
    public void Copy_remaps_inside_references_keeps_outside_and_deep_copies_data()
    {
        using var host = new GameHost();
        var w = host.World;
        var outside = w.CreateObject("outside");
        var mesh = MeshBuilder.Box(System.Numerics.Vector3.One);
        var t = w.CreateTemplate("crate");
        // The lid belongs to the crate's tree, so references to it count as inside and must point
        // at the copied lid.
        var child = w.CreateTemplate("lid", t.Transform);
        var a = t.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.m_Inside = child.Transform; a.m_Sibling = b; a.m_Outside = outside; a.m_Group = new[] { a, b };
        a.m_Points.Add(child.Transform); a.m_Tuning.Speed = 3f; a.m_SharedMesh = mesh; a.m_Count = 7; a.NotCopied = 9;
        Assert.Empty(a.Journal); // templates never run call-backs

        var copy = w.Instantiate(t);
        var ca = copy.GetComponent<Holder>()!;
        var cb = copy.Transform.Find("lid")!.SceneObject.GetComponent<Holder>()!;
        Assert.NotSame(a, ca);
        Assert.Same(copy.Transform.Find("lid"), ca.m_Inside);
        Assert.Same(cb, ca.m_Sibling);
        Assert.Same(outside, ca.m_Outside);
        // The array's elements are remapped one by one, the reference to the component that owns
        // it included.
        Assert.Equal(new[] { ca, cb }, ca.m_Group);
        Assert.Same(cb.Transform, ca.m_Points[0]);
        Assert.NotSame(a.m_Tuning, ca.m_Tuning);
        Assert.Equal(3f, ca.m_Tuning.Speed);
        // The array within the embedded data must be a new one too, or changing the copy's steps
        // would change the template's.
        Assert.NotSame(a.m_Tuning.Steps, ca.m_Tuning.Steps);
        Assert.Same(mesh, ca.m_SharedMesh);
        Assert.Equal(7, ca.m_Count);
        Assert.Equal(0, ca.NotCopied);
        // created and enabled at once, fields already set, every created before any enabled
        Assert.Equal(new[] { "created 7 sibling:True", "enabled" }, ca.Journal);
        // Instantiating leaves the template inactive, while its copy is active at once.
        Assert.False(t.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_at_pose_under_parent_and_of_an_inactive_template()
    {
        using var host = new GameHost();
        var w = host.World;
        var parent = w.CreateObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var t = w.CreateTemplate("t");
        t.AddComponent<Holder>();
        var copy = w.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        // The pose is in world space: taken as local to the parent at x = 10, it would give x =
        // 11.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        // A template switched off itself passes that on to its copy, which hears nothing until it
        // is activated. Then created and enabled both arrive during SetActive, without a step.
        t.SetActive(false);
        var dormant = w.Instantiate(t);
        Assert.False(dormant.ActiveSelf);
        Assert.Empty(dormant.GetComponent<Holder>()!.Journal);
        dormant.SetActive(true);
        Assert.Equal(2, dormant.GetComponent<Holder>()!.Journal.Count);
    }
}
