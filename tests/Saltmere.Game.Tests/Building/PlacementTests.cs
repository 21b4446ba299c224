/*
 * Drives the player's building tool the way a player does, in a BuildRig world. A test usually
 * builds a base around a foundation at the origin, puts the player somewhere, hands out materials,
 * chooses a piece and aims the view at a point. It then reads the preview from Helpers (its
 * socket, pose, colour and whether placing is allowed), clicks, and checks the standing pieces,
 * the inventory and the messages. Materials must be in the inventory before the click, and the
 * piece chosen before the view is aimed.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Building;

/// <summary>The player builder with the wooden pieces: where the preview goes, how it turns, what blocks it and what it costs.</summary>
public class PlacementTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates the class again. Tests may therefore
    /// change templates, stack sizes and preferences without restoring them.
    /// </summary>
    private readonly BuildRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The pieces a row builds on, by the part each plays: a foundation at the middle ("F"), a wall on its
    /// +z edge ("W"), a doorway there ("D"), a roof on the wall ("R"), a floor on the wall ("Fl"), steps on
    /// its −z edge ("S"), a pillar on its ++ corner ("P").
    /// </summary>
    private Dictionary<string, BuildingPiece> BuildBase(string needs)
    {
        // The foundation is there for an empty string too. Other parts are built in the order
        // written and look up what they stand on, so "W R" works while "R" alone throws on the
        // missing "W".
        var parts = new Dictionary<string, BuildingPiece> { ["F"] = _rig.Place("Foundation", Vector3.Zero) };
        foreach (var need in needs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (need)
            {
                case "W": parts["W"] = _rig.Snap("Wall", parts["F"], "Edge +Z"); break;
                case "D": parts["D"] = _rig.Snap("Doorway", parts["F"], "Edge +Z"); break;
                case "R": parts["R"] = _rig.Snap("Roof", parts["W"], "Top"); break;
                case "Fl": parts["Fl"] = _rig.Snap("Floor", parts["W"], "Top"); break;
                case "S": parts["S"] = _rig.Snap("Stairs", parts["F"], "Edge -Z"); break;
                case "P": parts["P"] = _rig.Snap("Pillar", parts["F"], "Corner ++"); break;
                // A misspelt part fails the test here, before anything is judged on an incomplete
                // base.
                default: throw new ArgumentException(need);
            }
        }
        _rig.Step(3);
        return parts;
    }

    /// <summary>
    /// The second column must be "F" or one of the parts in the last column, because the test looks
    /// it up in what BuildBase returns.
    /// </summary>
    public static TheoryData<string, string, string, string> SocketKinds => new()
    {
        // piece, the part it goes on, that part's socket, the parts built first
        { "Foundation", "F", "Edge +X", "" },
        { "Wall", "F", "Edge -X", "" },
        { "Window Wall", "F", "Edge +Z", "" },
        { "Stairs", "F", "Edge -Z", "" },
        { "Pillar", "F", "Corner +-", "" },
        { "Wall", "W", "Top", "W" },
        { "Roof", "W", "Top", "W" },
        { "Floor", "W", "Top", "W" },
        { "Floor", "Fl", "Edge -Z", "W Fl" },
        { "Door", "D", "Door", "D" },
        { "Roof", "R", "Ridge", "W R" },
        { "Roof", "R", "Side +X", "W R" },
        { "Stairs", "S", "Foot", "S" },
        { "Pillar", "P", "Top", "P" },
    };

    /// <summary>
    /// Takes the pose the socket computes as the measure, then holds first the preview and then the
    /// placed piece against it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SocketKinds))]
    public void The_preview_snaps_to_the_socket_in_view_and_the_piece_placed_there_stands_in_it(string piece, string on, string socket, string needs)
    {
        var parts = BuildBase(needs);
        var target = BuildRig.SocketOf(parts[on], socket);
        var at = target.Transform.Position;
        // Five metres off, on the side away from the foundation's middle where there is one.
        var away = new Vector3(at.X, 0f, at.Z);
        // The limit is on the squared length, so it means about 0.7 m from the middle. A socket at
        // (1.5, 0, 0) gives 2.25 and the player stands further out on +x; one right above the
        // middle gives 0, which Normalize would turn into NaN, so −z is used.
        away = away.LengthSquared() < 0.5f ? -Vector3.UnitZ : Vector3.Normalize(away);
        // Subtracting the socket's height puts the player on the ground at height 0, even for a
        // socket on top of a wall.
        _rig.StandAt(at - at.Y * Vector3.UnitY + away * 5f);
        _rig.GiveMaterialsFor(piece);
        _rig.Choose(piece);
        _rig.LookAt(at);

        var helpers = _rig.Helpers;
        Assert.True(helpers.HasSocket, $"{piece} did not snap");
        // Compares the socket itself and not just its position, so snapping to another one nearby
        // doesn't pass.
        Assert.Same(target, helpers.LastValidSocket);
        Assert.True(target.GetSnapPose(_rig.Template(piece), out var pose, out var rotation));
        var preview = helpers.CurrentPreviewPiece!.Transform;
        Assert.True(Vector3.Distance(pose, preview.Position) < 1e-3f, $"{preview.Position} instead of {pose}");
        Assert.True(MathX.Angle(rotation, preview.Rotation) < 0.1f);
        Assert.True(helpers.PlacementAllowed, $"{piece} on {socket} is blocked");

        // Counted after the base is up. The check for one more in total, next to the search by
        // name and place, catches a second piece put down elsewhere.
        int before = _rig.Standing().Count;
        _rig.ClickPlace();
        _rig.Step(5);
        var placed = _rig.Standing().Where(p => p.Name == piece && Vector3.Distance(p.Transform.Position, pose) < 1e-3f).ToList();
        Assert.Single(placed);
        Assert.Equal(before + 1, _rig.Standing().Count);
        // Standing at the right spot isn't enough: the socket must also list the new piece among
        // its occupiers.
        Assert.Contains(placed[0], Enumerable.Range(0, target.OccupiersCount).Select(target.GetOccupier));
        Assert.All(_rig.Template(piece).RequiredItems, r => Assert.Equal(0, _rig.Count(r.Name)));
        Assert.Empty(_rig.Log.Errors);
    }

    /// <summary>
    /// Blue and alpha are left out; alpha changes all the time while the preview pulses.
    /// </summary>
    private static bool Red(Color c) => c.R == 1f && c.G == 0f;
    private static bool Green(Color c) => c.R == 0f && c.G == 1f;

    /// <summary>
    /// The text is also the key of the test's switch, so it must match a case label letter for
    /// letter, and a text that starts with "a wall" chooses the wall.
    /// </summary>
    public static TheoryData<string, bool> Places => new()
    {
        { "a foundation where the player stands", false },
        { "a foundation into ground that rises more than its posts can lift it out of", false },
        { "a foundation on a slope its posts lift it clear of", true },
        { "a foundation on a gentle slope", true },
        { "a foundation where steps stand", false },
        { "a foundation on a placed workbench", false },
        { "a wall on the open ground", false },
        { "a foundation on flat ground", true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_blocked_preview_is_red_and_places_nothing_while_a_free_one_is_green_and_places(string place, bool allowed)
    {
        var rig = _rig;
        string piece = place.StartsWith("a wall", StringComparison.Ordinal) ? "Wall" : "Foundation";
        switch (place)
        {
            case "a foundation where the player stands":
                var f = BuildBase("")["F"];
                // The player stands 3 m out on +x, in the room the snapped foundation would take.
                // HasSocket shows that it did snap, so the red comes from what is in the way and
                // not from a missing socket.
                rig.StandAt(new Vector3(3f, 0f, 0f));
                rig.Choose(piece);
                rig.LookAt(BuildRig.SocketOf(f, "Edge +X").Transform.Position);
                Assert.True(rig.Helpers.HasSocket);
                break;
            case "a foundation into ground that rises more than its posts can lift it out of":
                rig.StandAt(new Vector3(-17f, 0f, 0f), -90f);
                rig.Choose(piece);
                rig.LookAt(new Vector3(-21f, BuildRig.HeightAt(-21f, 0f), 0f));
                break;
            case "a foundation on a slope its posts lift it clear of":
                rig.StandAt(new Vector3(0f, 0f, 18f));
                rig.Choose(piece);
                rig.LookAt(new Vector3(0f, BuildRig.HeightAt(0f, 22f), 22f));
                // The deck a quarter metre at most into the ground on the uphill edge, 0.45 m up: 0.2 m of lift.
                Assert.InRange(rig.Helpers.CurrentPreviewPiece!.Transform.Position.Y - BuildRig.HeightAt(0f, 22f), 0.15f, 0.25f);
                break;
            case "a foundation on a gentle slope":
                rig.StandAt(new Vector3(20f, 0f, 0f), 90f);
                rig.Choose(piece);
                rig.LookAt(new Vector3(24f, BuildRig.HeightAt(24f, 0f), 0f));
                break;
            case "a foundation where steps stand":
                // The variable holds the foundation, whose −z edge already carries the steps. The
                // preview is aimed at that same edge and still finds the socket, but the steps
                // fill the space.
                var s = BuildBase("S")["F"];
                rig.StandAt(new Vector3(-5f, 0f, -3f));
                rig.Choose(piece);
                rig.LookAt(BuildRig.SocketOf(s, "Edge -Z").Transform.Position);
                Assert.True(rig.Helpers.HasSocket);
                break;
            case "a foundation on a placed workbench":
                // Put down directly, without item or inventory, so the bench is only an obstacle
                // here.
                BuildingPiece.PlaceCopy(rig.Item("Workbench").WorldObject!.GetComponent<BuildingPiece>()!, new Vector3(0f, 0f, 0f), Quaternion.Identity);
                rig.Step(2);
                rig.Choose(piece);
                rig.LookAt(new Vector3(0f, 0.5f, 0f));
                break;
            // Both cases aim at the same open spot. What separates red from green is the piece: a
            // foundation may stand free on the ground, a wall may not.
            case "a wall on the open ground":
            case "a foundation on flat ground":
                rig.Choose(piece);
                rig.LookAt(new Vector3(0f, 0f, -1f));
                break;
        }
        // Given for the refused rows as well, so that a lack of materials can't be what stops the
        // placement, and so that there is something to find untouched afterwards.
        rig.GiveMaterialsFor(piece);
        var helpers = rig.Helpers;
        Assert.Equal(allowed, helpers.PlacementAllowed);
        Assert.True(allowed ? Green(helpers.PreviewColor) : Red(helpers.PreviewColor), helpers.PreviewColor.ToString());
        Assert.All(helpers.CurrentPreviewPiece!.Renderers, r => Assert.Equal(helpers.PreviewColor, r.Material!.Color));

        // Only pieces of the chosen kind are counted, which lets the base stay in the number: with
        // steps in the way, one foundation stands before the click and one after.
        int before = rig.Standing().Count(p => p.Name == piece);
        rig.ClickPlace();
        rig.Step(3);
        Assert.Equal(before + (allowed ? 1 : 0), rig.Standing().Count(p => p.Name == piece));
        // A refused placement costs nothing and says nothing: the red is the only answer.
        Assert.All(rig.Template(piece).RequiredItems, r => Assert.Equal(allowed ? 0 : r.Amount, rig.Count(r.Name)));
        Assert.Empty(Messages());
    }

    /// <summary>The texts the message displayer shows now, oldest first.</summary>
    private List<string> Messages()
    {
        // New lines are siblings of the template, so its parent is the list. Children that are
        // inactive or about to be destroyed aren't on show and are skipped.
        var list = _rig.Ui.Messages.m_MessageTemplate!.Transform.Parent!;
        return list.Children.Where(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsPendingDestroy)
            .Select(c => c.SceneObject.GetComponentInChildren<Engine.UI.Text>()!.Value).ToList();
    }

    /// <summary>
    /// The foundation costs 6 wood, 4 stone and 1 rope, so 10, 4 and 3 become 4, 0 and 2, and the 5
    /// planks stay. Having exactly the 4 stone needed is enough.
    /// </summary>
    [Fact]
    public void A_placement_takes_exactly_the_pieces_materials_from_the_inventory()
    {
        _rig.Give("Wood", 10);
        _rig.Give("Stone", 4);
        _rig.Give("Rope", 3);
        _rig.Give("Planks", 5);
        _rig.Choose("Foundation");
        _rig.LookAt(new Vector3(0f, 0f, -1f));
        _rig.ClickPlace();
        Assert.Single(_rig.Standing());
        Assert.Equal((4, 0, 2, 5), (_rig.Count("Wood"), _rig.Count("Stone"), _rig.Count("Rope"), _rig.Count("Planks")));
    }

    /// <summary>
    /// The expected text gives the full price and not the shortfall: stone is listed as 4 though 3
    /// are there. It is compared whole, down to the comma and space at its end.
    /// </summary>
    [Theory]
    [InlineData(false, "You don't have all the required materials: \n<color=yellow>Wood</color> x 6, <color=yellow>Stone</color> x 4, <color=yellow>Rope</color> x 1, ")]
    [InlineData(true, "Не хватает материалов: \n<color=yellow>Древесина</color> × 6, <color=yellow>Камень</color> × 4, <color=yellow>Верёвка</color> × 1, ")]
    public void Missing_materials_are_named_with_every_required_item_and_nothing_is_taken_or_placed(bool russian, string expected)
    {
        if (russian) _rig.World.Preferences.SetInt(LanguageHelper.PreferenceKey, LanguageHelper.RussianPreference);
        // One stone short; what is there is listed too.
        _rig.Give("Wood", 6);
        _rig.Give("Stone", 3);
        _rig.Give("Rope", 1);
        _rig.Choose("Foundation");
        _rig.LookAt(new Vector3(0f, 0f, -1f));
        // The preview is allowed although a stone is missing: materials are not part of that
        // verdict and only come into play at the click.
        Assert.True(_rig.Helpers.PlacementAllowed);
        _rig.ClickPlace();

        Assert.Empty(_rig.Standing());
        Assert.Equal((6, 3, 1), (_rig.Count("Wood"), _rig.Count("Stone"), _rig.Count("Rope")));
        Assert.Equal([expected], Messages());
        // The last active child is the newest line, the one just checked.
        var line = _rig.Ui.Messages.m_MessageTemplate!.Transform.Parent!.Children.Last(c => c.SceneObject.ActiveSelf);
        Assert.Equal(PlayerBuilder.MessageLineHeight, line.SceneObject.GetComponent<Engine.UI.LayoutElement>()!.PreferredHeight);
    }

    /// <summary>
    /// In degrees. Headings are compared through DeltaAngle, so 359 and 1 count as 2 degrees apart.
    /// </summary>
    private static float Yaw(Quaternion q) => MathX.ToEuler(q).Y;

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_arrow_keys_turn_a_free_preview_at_the_same_rate_at_any_frame_rate_and_a_placement_starts_it_afresh(float frameTime)
    {
        var rig = _rig;
        rig.Choose("Foundation");
        rig.GiveMaterialsFor("Foundation");
        rig.LookAt(new Vector3(0f, 0f, -1f));
        // A free preview starts out facing the way the player does, so the later turns are
        // measured from this heading.
        float heading = Yaw(rig.Player.Transform.Rotation);
        var preview = rig.Helpers.CurrentPreviewPiece!.Transform;
        Assert.InRange(MathX.DeltaAngle(heading, Yaw(preview.Rotation)), -0.1f, 0.1f);

        // Seconds become whole frames: half a second is 15 frames at 1/30 s and 72 at 1/144 s. A
        // quarter second at 1/30 s is 7.5 frames, and rounding that shifts the turn by 2 degrees.
        // The extra frame lets the release of the key be seen.
        void Hold(Key key, float seconds)
        {
            rig.Input.SetKey(key, true);
            rig.Step((int)MathF.Round(seconds / frameTime), frameTime);
            rig.Input.SetKey(key, false);
            rig.Step(1, frameTime);
        }

        // Half a second to the right at 120 degrees a second, a quarter back to the left.
        Hold(Key.Right, 0.5f);
        // One frame's turn is allowed either way, 4 degrees at 1/30 s, which gives 56 to 64.
        Assert.InRange(rig.Helpers.RotationOffset, 60f - 120f * frameTime, 60f + 120f * frameTime);
        Hold(Key.Left, 0.25f);
        float offset = rig.Helpers.RotationOffset;
        // Two holds have gone by, so the margin is two frames' turn: 22 to 38 degrees at 1/30 s.
        // The offset is kept in a variable because the placement below sets it back to zero.
        Assert.InRange(offset, 30f - 240f * frameTime, 30f + 240f * frameTime);
        Assert.InRange(MathX.DeltaAngle(heading + offset, Yaw(preview.Rotation)), -0.1f, 0.1f);

        // While the view is held still (the wheel is open) the keys turn nothing.
        rig.Player.ViewLocked.Set(true);
        // The request itself is refused, which the return value shows without running a frame.
        Assert.False(rig.Player.RotateObject.Try(1f));
        rig.Player.ViewLocked.Set(false);

        rig.ClickPlace();
        var placed = Assert.Single(rig.Standing());
        Assert.InRange(MathX.DeltaAngle(heading + offset, Yaw(placed.Transform.Rotation)), -0.5f, 0.5f);
        Assert.Equal(0f, rig.Helpers.RotationOffset);
    }

    [Fact]
    public void A_snapped_preview_takes_the_sockets_turn_whatever_the_arrow_keys_did()
    {
        var f = BuildBase("")["F"];
        _rig.Choose("Wall");
        _rig.LookAt(BuildRig.SocketOf(f, "Edge -X").Transform.Position);
        // Dividing by the frame time asks in one call for the turn of a key held for 0.75 s, 90
        // degrees at 120 a second. The check after it makes sure there is an offset for the snap
        // to ignore.
        Assert.True(_rig.Player.RotateObject.Try(0.75f / _rig.World.Time.DeltaTime));
        Assert.NotEqual(0f, _rig.Helpers.RotationOffset);
        _rig.Step();
        Assert.True(BuildRig.SocketOf(f, "Edge -X").GetSnapPose(_rig.Template("Wall"), out _, out var rotation));
        Assert.True(MathX.Angle(rotation, _rig.Helpers.CurrentPreviewPiece!.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_socket_beyond_build_range_is_never_chosen_though_its_piece_is_in_reach()
    {
        var f = BuildBase("")["F"];
        // Shortened so that the foundation's near edge falls within the range and its far edge
        // outside it.
        _rig.Helpers.m_BuildRange = 3;
        _rig.StandAt(new Vector3(0f, 0f, -4.2f));
        _rig.Choose("Wall");
        // The far edge is in the middle of the view, but 5.7 m off; the near one, 2.7 m off, is taken.
        _rig.LookAt(BuildRig.SocketOf(f, "Edge +Z").Transform.Position);
        Assert.Same(BuildRig.SocketOf(f, "Edge -Z"), _rig.Helpers.LastValidSocket);
    }

    [Fact]
    public void With_nothing_in_reach_the_preview_stands_build_range_ahead_on_the_ground_and_a_floating_one_keeps_near_the_player()
    {
        var rig = _rig;
        // With the view 60 degrees up, the preview falls back to the build range straight ahead,
        // which is +z here, and is set on the ground at height 0.
        rig.Choose("Foundation");
        // Looking at the sky: no piece near and nothing under the view.
        rig.Rig.Look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(-60f, 0f) });
        rig.Step(4);
        var at = rig.Helpers.CurrentPreviewPiece!.Transform.Position;
        var feet = rig.Player.Transform.Position;
        Assert.False(rig.Helpers.HasSocket);
        Assert.True(Vector3.Distance(feet with { Z = feet.Z + rig.Helpers.m_BuildRange, Y = 0f }, at) < 0.02f, $"{at}");

        // A piece that floats follows the view up to two metres above the feet, and down to the ground at height 0.
        var roof = rig.Template("Roof");
        // Changed on the template before Choose, since the preview is made from it.
        roof.m_OutOfGroundHeight = 2f;
        rig.Choose("Roof");
        rig.Step(2);
        Assert.InRange(rig.Helpers.CurrentPreviewPiece!.Transform.Position.Y, feet.Y + 2f - 0.01f, feet.Y + 2f + 0.01f);
        // Looking down, with the ground out of the view ray's layers so the ray meets nothing: height 0 at the
        // lowest, or two metres under the feet for a piece that may go under the terrain.
        GameController.BuildingParameters!.m_FreePlacementMask = Layers.MaskOf(Layers.Building);
        rig.Rig.Look.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(80f, 0f) });
        rig.Step(2);
        Assert.Equal(0f, rig.Helpers.CurrentPreviewPiece!.Transform.Position.Y, 0.01f);
        // Set on the live preview this time, so it counts from the next frame without choosing the
        // piece again.
        rig.Helpers.CurrentPreviewPiece!.m_AllowUnderTerrainMovement = true;
        rig.Step();
        Assert.Equal(feet.Y - 2f, rig.Helpers.CurrentPreviewPiece!.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void A_placeable_item_is_placed_one_at_a_time_tilted_to_the_ground_and_the_last_one_takes_the_preview_with_it()
    {
        var rig = _rig;
        rig.StandAt(new Vector3(20f, 0f, 0f), 90f);
        // The shipped benches come one to a stack; this world's stack three.
        rig.Item("Workbench").m_StackSize = 3;
        var bench = rig.Hold("Workbench", 3);
        Assert.True(rig.Builder.Previewing);
        Assert.Same(rig.Item("Workbench").WorldObject, rig.Helpers.CurrentTemplate!.SceneObject);
        rig.LookAt(new Vector3(24f, BuildRig.HeightAt(24f, 0f), 0f));
        // "Align with ground": the preview stands square to the slope.
        var slope = Vector3.Normalize(new Vector3(-BuildRig.GentleSlope, 1f, 0f));
        Assert.True(MathX.Angle(rig.Helpers.CurrentPreviewPiece!.Transform.Up, slope) < 1f);
        Assert.True(rig.Helpers.PlacementAllowed);
        rig.ClickPlace();
        Assert.Single(rig.Standing(), p => p.Name == "Workbench");
        // One of three is used up. With two left, the bench stays in hand and so does its preview.
        Assert.Equal(2, bench.CurrentInStack);
        Assert.True(rig.Builder.Previewing);

        var fire = rig.Hold("Campfire", 1);
        // Aimed 2 m to the side, clear of the bench just placed. It is the only campfire, so
        // placing it must empty the hand, the first hotbar slot and the preview together.
        rig.LookAt(new Vector3(24f, BuildRig.HeightAt(24f, 2f), 2f));
        rig.ClickPlace();
        Assert.Single(rig.Standing(), p => p.Name == "Campfire");
        Assert.Null(rig.Player.EquippedItem.Get());
        Assert.Null(rig.Ui.HotbarContainer.Slots![0].CurrentItem);
        Assert.False(rig.Builder.Previewing);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_preview_pulses_between_its_bounds_unless_snapped_with_the_pulse_off()
    {
        var f = BuildBase("")["F"];
        _rig.Choose("Wall");
        _rig.LookAt(BuildRig.SocketOf(f, "Edge -X").Transform.Position);
        // Each bound starts at the opposite end of the scale, so the first sample already replaces
        // both.
        float low = 1f, high = 0f;
        // 300 frames of 1/60 s make 5 s. Starting partway through a leg, the pulse needs at most
        // the rest of it and one full leg, 4 s, to touch both bounds.
        for (int i = 0; i < 300; i++)
        {
            _rig.Step();
            float a = _rig.Helpers.PreviewColor.A;
            low = MathF.Min(low, a);
            high = MathF.Max(high, a);
        }
        // Five seconds: at least two legs of two seconds each, one down to the minimum and one up to the maximum.
        Assert.Equal(_rig.Helpers.m_PulseMin, low, 0.001f);
        Assert.Equal(_rig.Helpers.m_PulseMax, high, 0.001f);

        // The wall is still snapped, so switching this off must bring full opacity within one
        // frame and leave the green as it is.
        _rig.Helpers.m_PulseWhenSnapped = false;
        _rig.Step();
        Assert.Equal(1f, _rig.Helpers.PreviewColor.A);
        Assert.True(Green(_rig.Helpers.PreviewColor));
    }
}
