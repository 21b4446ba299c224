using System.Numerics;

namespace Saltmere.Game.Tests.Building;

/// <summary>What would fall is tinted while a support is damaged or previewed for removal, and nothing else changes.</summary>
public class CollapseWarningTests : IDisposable
{
    private readonly BuildRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static bool Tinted(BuildingPiece p) => p.Renderers.All(r => r.Material!.Name.EndsWith("(falling)", StringComparison.Ordinal));

    private static bool Own(BuildingPiece p) => p.Renderers.All(r => !r.Material!.Name.EndsWith("(falling)", StringComparison.Ordinal));

    /// <summary>Two foundations side by side; a wall on each of the first's outer edges with a roof on one; a wall on the edge they share.</summary>
    private (BuildingPiece A, BuildingPiece B, BuildingPiece Wall, BuildingPiece Roof, BuildingPiece Shared) Build()
    {
        var a = _rig.Place("Foundation", Vector3.Zero);
        var b = _rig.Snap("Foundation", a, "Edge +X");
        var wall = _rig.Snap("Wall", a, "Edge -X");
        var roof = _rig.Snap("Roof", wall, "Top");
        var shared = _rig.Snap("Wall", a, "Edge +X");
        _rig.Step(3);
        return (a, b, wall, roof, shared);
    }

    [Fact]
    public void A_damaged_foundation_tints_what_rests_on_it_alone_for_a_while_then_gives_every_piece_its_own_look_back()
    {
        var (a, b, wall, roof, shared) = Build();
        Assert.True(a.GetComponent<EntityEventHandler>()!.ChangeHealth.Try(new HealthEventData(-20f)));
        _rig.Step();
        var warning = CollapseWarning.Of(_rig.World)!;
        Assert.Same(a, warning.Source);
        Assert.True(Tinted(wall) && Tinted(roof));
        // The shared wall stands on the other foundation too; the damaged one itself is not shown falling.
        Assert.True(Own(shared) && Own(b) && Own(a));

        _rig.Host.StepSeconds(warning.m_DamageWarningSeconds + 0.1f);
        Assert.Null(warning.Source);
        Assert.All(new[] { a, b, wall, roof, shared }, p => Assert.True(Own(p)));
        Assert.Equal(5, _rig.Standing().Count);
    }

    [Fact]
    public void A_piece_previewed_for_removal_tints_until_the_preview_ends_and_what_it_tinted_is_exactly_what_then_falls()
    {
        var (a, b, wall, roof, shared) = Build();
        var warning = CollapseWarning.Of(_rig.World)!;
        warning.PreviewRemoval(wall);
        _rig.Host.StepSeconds(10f);
        Assert.Equal([roof], warning.Falling);
        Assert.True(Tinted(roof) && Own(wall) && Own(a));

        warning.EndRemovalPreview();
        Assert.True(Own(roof));

        warning.PreviewRemoval(a);
        var foretold = warning.Falling.ToHashSet();
        warning.EndRemovalPreview();
        _rig.World.Destroy(a.SceneObject);
        _rig.Step(6);
        var left = _rig.Standing().ToHashSet();
        Assert.Equal(new HashSet<BuildingPiece> { b, shared }, left);
        Assert.Equal(new HashSet<BuildingPiece> { wall, roof }, foretold);
    }
}
