/*
 * Follows single building pieces through their life: from preview to placed, through death, and on
 * to what their going sets off in neighbours and in navigation. The tests work on copies of
 * PieceKit's templates and step the world frame by frame, because much of what they check happens
 * one or two frames after the call that causes it. Assertions between the steps pin down that
 * delay, so the step counts are part of what is tested.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

public class PieceTests : IDisposable
{
    private readonly PieceKit _kit = new();

    /// <summary>
    /// Instantiates without going through PlaceCopy, so the test sets the piece's state itself.
    /// </summary>
    private BuildingPiece Copy(BuildingPiece template, Vector3 at)
        => _kit.World.Instantiate(template.SceneObject, at, Quaternion.Identity).GetComponent<BuildingPiece>()!;

    [Fact]
    public void A_preview_is_see_through_without_colliders_or_sockets_and_placing_it_gives_everything_back()
    {
        var preview = new Material("Preview", new Color(0f, 1f, 0f, 0.5f)) { Transparent = true };
        _kit.Wall.m_PreviewMat = preview;
        // The trim goes onto the template before the copy is made, which gives the copy two
        // renderers with different materials. Handing both the same material back would then be
        // noticed.
        var trim = _kit.World.CreateTemplate("Trim", _kit.Wall.Transform);
        var trimMaterial = new Material("Trim", Color.Black);
        trim.AddComponent<MeshRenderer>(r => { r.m_Mesh = MeshBuilder.Box(Vector3.One); r.m_Material = trimMaterial; });
        var piece = Copy(_kit.Wall, new Vector3(5f, 0f, 0f));
        // ToArray fixes the materials as they are now; a lazy query would be run again after the
        // change of state and compare the later materials with themselves.
        var own = piece.Renderers.Select(r => r.Material).ToArray();
        Assert.Equal(2, own.Length);

        piece.SetState(PieceState.Preview);
        Assert.All(piece.Renderers, r => Assert.Same(preview, r.Material));
        Assert.All(piece.Colliders, c => Assert.False(c.Enabled));
        Assert.All(piece.Sockets, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.False(piece.ShouldBeSaved);

        piece.SetState(PieceState.Placed);
        Assert.Equal(own, piece.Renderers.Select(r => r.Material).ToArray());
        Assert.All(piece.Colliders, c => Assert.True(c.Enabled));
        Assert.All(piece.Sockets, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.True(piece.ShouldBeSaved);
    }

    [Fact]
    public void A_collider_gone_from_the_list_is_named_and_skipped_on_the_way_to_preview()
    {
        var extra = _kit.World.CreateTemplate("Extra", _kit.Wall.Transform);
        extra.AddComponent<BoxCollider>();
        var piece = Copy(_kit.Wall, new Vector3(5f, 0f, 0f));
        // Destroys the second collider while the piece's list still has its entry. The first must
        // still be switched off, so the loop has to report the gap and carry on.
        _kit.World.DestroyImmediate(piece.Colliders[1]);
        piece.SetState(PieceState.Preview);
        Assert.Single(_kit.Log.Errors, e => e.Message == "A collider was found null in the collider list!");
        Assert.False(piece.Colliders[0].Enabled);
    }

    [Fact]
    public void A_piece_killed_twice_in_one_frame_sends_one_health_change()
    {
        var piece = _kit.Place(_kit.Foundation, Vector3.Zero);
        var hub = piece.GetComponent<EntityEventHandler>()!;
        int changes = 0, deaths = 0;
        hub.ChangeHealth.AddListener(_ => changes++);
        hub.Death.AddListener(() => deaths++);
        _kit.Step();
        // The first call brings health to zero and raises both events; the second finds the piece
        // dead and must raise neither. The object itself stays until the next step, which is why
        // its health can still be read.
        piece.Die();
        piece.Die();
        Assert.Equal(1, changes);
        Assert.Equal(1, deaths);
        Assert.Equal(0f, hub.Health.Get());
        _kit.Step();
        Assert.False(piece.IsAlive());
    }

    [Fact]
    public void A_piece_whose_constraint_fails_when_a_neighbour_dies_dies_one_frame_later()
    {
        var floor = _kit.Place(_kit.Foundation, Vector3.Zero);
        // A post on the foundation that needs a piece right under it; it takes no part in stability.
        var postTemplate = _kit.World.CreateTemplate("Post");
        postTemplate.Layer = PieceKit.Building;
        postTemplate.AddComponent<BoxCollider>(c => { c.m_Center = new Vector3(0f, 1f, 0f); c.m_Size = new Vector3(0.3f, 2f, 0.3f); });
        postTemplate.AddComponent<EntityEventHandler>();
        postTemplate.AddComponent<PieceVitals>(v => v.m_HealthRegeneration.m_Enabled = false);
        postTemplate.AddComponent<EntityDeathHandler>();
        var template = postTemplate.AddComponent<BuildingPiece>(p => p.m_PieceName = "Post");
        // Turned 90 degrees about x, the foot looks straight down. It ends up at y = 0.55 in the
        // world, the foundation's top is at 0.5, so the 0.5 m ray hits after 0.05 m; with the
        // foundation gone it finds nothing on the building layer.
        var foot = _kit.World.CreateTemplate("Foot", postTemplate.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        foot.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        foot.AddComponent<RaycastContraint>(c => { c.raycastDistance = 0.5f; c.allowedMasks = Layers.MaskOf(PieceKit.Building); });
        var post = _kit.Place(template, new Vector3(0.5f, 0.5f, 0.5f));
        _kit.Step(2);
        Assert.True(post.CanStandDueToConstraints);

        floor.Die();
        // The floor's death doesn't reach the post within the same call. The post falls only after
        // its constraint has been tested again.
        Assert.False(PieceKit.Dead(post));
        _kit.Step();   // the foundation is gone at the end of this frame; the post's re-test comes in this frame's routines
        Assert.False(floor.IsAlive());
        _kit.Step();
        Assert.True(PieceKit.Dead(post));
    }

    /// <summary>
    /// Keeps the positions it is asked about and builds nothing, so the tests can count the
    /// requests.
    /// </summary>
    private sealed class NavRecorder : INavMeshBuilder
    {
        public readonly List<Vector3> Requests = new();
        public void RequestRebuild(Vector3 around) => Requests.Add(around);
    }

    [Fact]
    public void Navigation_is_asked_to_rebuild_a_frame_after_a_placement_and_when_a_placed_piece_goes()
    {
        var nav = new NavRecorder();
        _kit.World.NavMeshBuilder = nav;
        // The builder is set and a frame run before anything is placed, so the empty list after
        // Place shows that the request is put off, not missing.
        _kit.Step();
        var piece = _kit.Place(_kit.Foundation, new Vector3(4f, 0f, 0f));
        Assert.Empty(nav.Requests);
        _kit.Step(2);
        Assert.Single(nav.Requests);
        Assert.Equal(new Vector3(4f, 0f, 0f), nav.Requests[0]);    // no player: around the piece

        // The preview and the placed piece are destroyed in the same frame, yet the count goes
        // only from 1 to 2: a piece that was never placed asks for no rebuild.
        var preview = Copy(_kit.Wall, new Vector3(9f, 0f, 0f));
        preview.SetState(PieceState.Preview);
        _kit.World.Destroy(preview.SceneObject);
        _kit.World.Destroy(piece.SceneObject);
        _kit.Step();
        Assert.Equal(2, nav.Requests.Count);
    }

    [Fact]
    public void Without_a_navigation_builder_the_requests_go_nowhere()
    {
        // Runs both occasions for a request, placing and destroying, with no builder set on the
        // world. Neither may log an error or a warning.
        var piece = _kit.Place(_kit.Foundation, Vector3.Zero);
        _kit.Step(2);
        _kit.World.Destroy(piece.SceneObject);
        _kit.Step();
        Assert.Empty(_kit.Log.Errors);
        Assert.Empty(_kit.Log.Warnings);
    }

    public void Dispose() => _kit.Dispose();
}
