namespace Saltmere.Engine.Tests.Core;

[Serializable]
public sealed class Tuning
{
    public float Speed = 1f;
    public int[] Steps = { 1, 2 };
}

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
    public int NotCopied;
    public List<string> Journal = new();
    protected override void OnCreated() => Journal.Add($"created {m_Count} sibling:{m_Sibling != null}");
    protected override void OnEnabled() => Journal.Add("enabled");
}

public class TemplateTests
{
    [Fact]
    public void Copy_remaps_inside_references_keeps_outside_and_deep_copies_data()
    {
        using var host = new GameHost();
        var w = host.World;
        var outside = w.CreateObject("outside");
        var mesh = MeshBuilder.Box(System.Numerics.Vector3.One);
        var t = w.CreateTemplate("crate");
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
        Assert.Equal(new[] { ca, cb }, ca.m_Group);
        Assert.Same(cb.Transform, ca.m_Points[0]);
        Assert.NotSame(a.m_Tuning, ca.m_Tuning);
        Assert.Equal(3f, ca.m_Tuning.Speed);
        Assert.NotSame(a.m_Tuning.Steps, ca.m_Tuning.Steps);
        Assert.Same(mesh, ca.m_SharedMesh);
        Assert.Equal(7, ca.m_Count);
        Assert.Equal(0, ca.NotCopied);
        // created and enabled at once, fields already set, every created before any enabled
        Assert.Equal(new[] { "created 7 sibling:True", "enabled" }, ca.Journal);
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
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);

        t.SetActive(false);
        var dormant = w.Instantiate(t);
        Assert.False(dormant.ActiveSelf);
        Assert.Empty(dormant.GetComponent<Holder>()!.Journal);
        dormant.SetActive(true);
        Assert.Equal(2, dormant.GetComponent<Holder>()!.Journal.Count);
    }
}
