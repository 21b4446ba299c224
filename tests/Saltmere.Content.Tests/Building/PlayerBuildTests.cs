/*
 * Plays the building game through its input: simulated buttons, scroll notches and look angles
 * drive the wheel and the builder, and the world is then asked what stands. Session wraps one host
 * and offers the moves a player makes; a test chooses a piece, stands, looks and clicks, in that
 * order. Plan lists the hut so that a part comes after the part it snaps to. For a continue, a
 * first Session saves and is disposed before a second opens on the same folder, and pieces are
 * matched across the two worlds by save id.
 */
using System.Numerics;
using Saltmere.Content.Building;
using Saltmere.Content.Items;
using Saltmere.Content.Scenes;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using BuildingWheel = Saltmere.Game.GUISystem.BuildingWheel;

namespace Saltmere.Content.Tests.Building;

/// <summary>
/// A hut built on the island as a player builds it: the hammer in hand, each piece chosen on the wheel with
/// the right button, the scroll wheel and clicks, aimed at the socket it goes on and placed with the left
/// button, paid from the inventory; then saved, continued in a fresh world, and one foundation taken away.
/// </summary>
public class PlayerBuildTests : IDisposable
{
    /// <summary>
    /// Shared by the sessions of one test and by no other test, since xUnit makes a new instance,
    /// and so a new name, for each.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "saltmere-player-build-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, an IOException, and is
        // passed over.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private sealed class Session : IDisposable
    {
        /// <summary>
        /// The seed is fixed so that runs start alike. The continue request must precede LoadScene,
        /// and the second of game time afterwards lets the scene settle before a test touches it.
        /// </summary>
        public Session(string data, bool continueGame)
        {
            Host = new GameHost(new HostOptions { Seed = 7, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(data) });
            GameStartup.BeforeFirstScene(World);
            if (continueGame) LoadTypeHolder.RequestContinue();
            Assert.True(Host.LoadScene(BuildSiteScene.Name));
            Host.StepSeconds(1f);
        }

        public GameHost Host { get; }
        public World World => Host.World;
        public InputState Input => Host.Input;
        public PlayerEventHandler Player => GameController.LocalPlayer!;
        /// <summary>
        /// Looked up in the world on each use, as are the other finders here, so they still give
        /// live objects after the scene is loaded a second time in the same world.
        /// </summary>
        public BuildingWheel Wheel => World.FindObjectOfType<BuildingWheel>()!;
        public PlayerBuilder Builder => World.FindObjectOfType<PlayerBuilder>()!;
        public Terrain Ground => World.FindObjectOfType<Terrain>()!;
        public Transform Site => World.Find(BuildSiteScene.SiteName)!.Transform;
        public ItemContainer Inventory => World.FindObjectOfType<GUIController>()!.FindContainer(ItemContainer.InventoryName)!;

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>
        /// One frame with the button down and one with it up, so two presses in a row are seen as
        /// two clicks and not as one long hold.
        /// </summary>
        public void Press(MouseButton button)
        {
            Input.SetMouseButton(button, true);
            Step();
            Input.SetMouseButton(button, false);
            Step();
        }

        public void Scroll(float notches)
        {
            Input.AddWheel(notches);
            Step();
        }

        /// <summary>Opens the wheel, scrolls to the piece's category and into it to the piece, and takes it.</summary>
        public void ChooseOnTheWheel(string piece)
        {
            // A piece in no category gives -1, and the next line then throws instead of choosing
            // something else.
            int category = Array.FindIndex(BuildingWheelLook.Categories, c => c.Pieces.Contains(piece));
            int entry = Array.IndexOf(BuildingWheelLook.Categories[category].Pieces, piece);
            Press(MouseButton.Right);
            Assert.True(Player.SelectBuildable.Active);
            // The wheel stands on no category until the first scroll; then one notch a step.
            if (Wheel.SelectedCategory == null) Scroll(1f);
            while (Wheel.CategoryIndex != category) Scroll(1f);
            // The first left click enters the category, at its first piece, so the piece's index
            // is the number of notches: index 0 needs none, index 2 needs two. The second left
            // click takes the piece and the right click closes the wheel, which must be shut
            // before the player can aim and build.
            Press(MouseButton.Left);
            for (int i = 0; i < entry; i++) Scroll(1f);
            Press(MouseButton.Left);
            Press(MouseButton.Right);
            Assert.False(Player.SelectBuildable.Active);
            Assert.Same(BuildingPieces.Template(World, piece), Player.SelectedBuildable.Get());
        }

        private Vector3 Eye => Player.GetComponentInChildren<Camera>()!.Transform.Position;

        /// <summary>
        /// Only x and z of the argument count; the height is replaced by the ground's, plus 5 cm so
        /// the feet do not start inside it.
        /// </summary>
        public void StandAt(Vector3 feet)
        {
            Player.Transform.Position = feet with { Y = Ground.SampleHeight(feet) + 0.05f };
            Step(3);
        }

        public void LookAt(Vector3 target)
        {
            // Turning the player can move the camera, so the second pass reads Eye again and
            // corrects the angles from where it ended up.
            for (int i = 0; i < 2; i++)
            {
                var d = target - Eye;
                // Yaw is measured from +Z towards +X: a target straight along +X gives 90 degrees.
                float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                // Positive pitch looks down: a target one metre below the eye and one metre ahead
                // gives 45 degrees.
                float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
                Player.GetComponent<MouseLook>()!.SetInfo(new MouseLook.MouseLookInfo { lookAngle = new Vector2(pitch, yaw) });
                Step(3);
            }
        }

        /// <summary>
        /// Pieces without an EntityEventHandler have no health to ask for and count as standing;
        /// for the others, dying or having no health left is enough to be left out.
        /// </summary>
        public List<BuildingPiece> Standing()
            => World.FindObjectsOfType<BuildingPiece>().Where(p => p.State == PieceState.Placed && !p.SceneObject.IsPendingDestroy && !p.IsDying
                && (p.GetComponent<EntityEventHandler>() is not { } hub || hub.Health.Get() > 0f)).ToList();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The hut: each part, its piece, and the part and socket it snaps to (the first foundation lies on the ground).</summary>
    private static readonly (string Part, string Piece, string On, string Socket)[] Plan =
    [
        ("Foundation --", "Foundation", "", ""),
        ("Foundation +-", "Foundation", "Foundation --", "Edge +X"),
        ("Foundation -+", "Foundation", "Foundation --", "Edge +Z"),
        ("Foundation ++", "Foundation", "Foundation +-", "Edge +Z"),
        ("Doorway", "Doorway", "Foundation --", "Edge -Z"),
        ("Door", "Door", "Doorway", "Door"),
        ("Window front", "Window Wall", "Foundation +-", "Edge -Z"),
        ("Wall left front", "Wall", "Foundation --", "Edge -X"),
        ("Window left", "Window Wall", "Foundation -+", "Edge -X"),
        ("Wall back left", "Wall", "Foundation -+", "Edge +Z"),
        ("Wall back right", "Wall", "Foundation ++", "Edge +Z"),
        ("Wall right front", "Wall", "Foundation +-", "Edge +X"),
        ("Wall right back", "Wall", "Foundation ++", "Edge +X"),
        ("Roof front -", "Roof", "Doorway", "Top"),
        ("Roof front +", "Roof", "Window front", "Top"),
        ("Roof back -", "Roof", "Wall back left", "Top"),
        ("Roof back +", "Roof", "Wall back right", "Top"),
    ];

    /// <summary>
    /// Exchanges a and b in either direction: with "+X" and "-X", "Edge +X" becomes "Edge -X" and
    /// the reverse, while "Top", holding neither, comes back unchanged.
    /// </summary>
    private static string Swap(string name, string a, string b) => name.Contains(a, StringComparison.Ordinal) ? name.Replace(a, b, StringComparison.Ordinal) : name.Replace(b, a, StringComparison.Ordinal);

    /// <summary>What blocks the preview, for a failing build to say.</summary>
    private static string Why(Session s, string part)
    {
        // A preview piece must exist whenever this is called. The caller passes the text as an
        // assert's message, which C# builds before the assert runs, so that includes the calls
        // where placement is allowed.
        var p = s.Builder.Helpers.CurrentPreviewPiece!;
        var text = $"{part} is blocked at {p.Transform.Position}: terrain {p.IsBlockedByTerrain()}, snapped {s.Builder.Helpers.HasSocket}";
        var buffer = new Collider[64];
        foreach (var c in p.SceneObject.GetComponentsInChildren<BuildConstraint>())
        {
            text += $"; {c.GetType().Name} {c.Allowed}";
            if (c is OverlapConstraint o)
            {
                // Repeats the constraint's kind of query with its own place, size and mask, to
                // name the colliders in the way. At most 64 fit in the buffer.
                int n = s.World.Physics.OverlapBox(o.Transform.Position, o.size, o.Transform.Rotation, buffer, o.notAllowedMask, QueryTriggers.Ignore);
                for (int i = 0; i < n; i++) text += $" [{buffer[i].SceneObject.Name} layer {buffer[i].SceneObject.Layer}]";
            }
            if (c is RaycastContraint r) text += $" hit {r.currentCollider?.SceneObject.Name}";
        }
        return text;
    }

    private static string Id(BuildingPiece p) => p.GetComponent<SaveHandler>()!.SaveId ?? "?";

    /// <summary>
    /// One line per occupied space, by save id and not by object, sorted so that the order of the
    /// search does not matter. This makes the links of the saved and the restored world comparable.
    /// </summary>
    private static List<string> Occupancy(IEnumerable<BuildingPiece> pieces)
    {
        var lines = new List<string>();
        foreach (var p in pieces)
            foreach (var s in p.Sockets)
                for (int i = 0; i < s.OccupiersCount; i++)
                    lines.Add($"{Id(p)} {s.SceneObject.Name} {s.GetSpaceOccupier(i).OccupiedSpace} {Id(s.GetOccupier(i))}");
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    [Fact]
    public void A_hut_built_through_the_wheel_and_the_builder_from_the_inventory_is_continued_whole_and_falls_where_a_foundation_goes()
    {
        // What the second session is checked against: ids, names and positions, which stay valid
        // after the first world and its pieces are gone.
        var parts = new Dictionary<string, string>();
        List<string> saved;
        Dictionary<string, (string Name, Vector3 At)> places;
        string underDoorway;
        using (var s = new Session(_data, continueGame: false))
        {
            Assert.Equal("Hammer", s.Player.EquippedItem.Get()?.Name);
            // Counted before anything is built, so that the later check measures the cost of the
            // hut alone.
            var before = BuildSiteScene.Materials.ToDictionary(m => m.Item, m => s.Inventory.GetItemCount(m.Item));
            var spent = new Dictionary<string, int>();
            var site = s.Site;
            var rotation = site.Rotation;
            var built = new Dictionary<string, BuildingPiece>();
            // The ground slopes: the first foundation goes on the highest of the four cells and the rest
            // follow it down, the plan mirrored to start there.
            Vector3 Cell(float x, float z) => site.Position + Vector3.Transform(new Vector3(x * 1.5f, 0f, z * 1.5f), rotation);
            // The first foundation goes on cell (-mx, -mz), so each candidate is judged by the
            // height of the opposite cell. If (+1, -1) is the highest, the pick is (-1, 1): X
            // sockets are swapped and Z sockets are kept.
            var (mx, mz) = new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) }.MaxBy(c => s.Ground.SampleHeight(Cell(-c.Item1, -c.Item2)));
            string Mirror(string socket)
            {
                if (mx < 0) socket = Swap(socket, "+X", "-X");
                if (mz < 0) socket = Swap(socket, "+Z", "-Z");
                return socket;
            }

            foreach (var (part, piece, on, planned) in Plan)
            {
                // The part names keep the signs of the plan even when it is mirrored; only the
                // socket is translated.
                string socket = Mirror(planned);
                s.ChooseOnTheWheel(piece);
                Vector3 aim, target;
                if (on.Length == 0)
                {
                    // The first foundation: looked at on the ground from four metres out on the door's side,
                    // so it turns the way the hut does.
                    target = Cell(-mx, -mz);
                    target.Y = s.Ground.SampleHeight(target);
                    // This offset is not mirrored, so the player looks along the site's +Z
                    // whichever cell was picked.
                    s.StandAt(target + Vector3.Transform(new Vector3(0f, 0f, -4f), rotation));
                    aim = target;
                }
                else
                {
                    // Needs the part named in the row to have been built already, which the order
                    // of the plan ensures.
                    var sock = built[on].Sockets.Single(x => x.SceneObject.Name == socket);
                    Assert.True(sock.GetSnapPose(BuildingPieces.Template(s.World, piece), out target, out _));
                    // The player looks at the socket itself, while target is the place where the
                    // snapped piece will end up; the two need not be the same point.
                    aim = sock.Transform.Position;
                    // Four and a half metres out from the hut's middle, beyond the socket.
                    var out_ = aim - site.Position;
                    // Flattened so that the 4.5 m are all horizontal. They are added to the
                    // socket's place: a socket 3 m from the middle puts the player 7.5 m from it.
                    // The socket must not lie straight above the middle, where there is no
                    // direction to normalize.
                    out_.Y = 0f;
                    s.StandAt(aim + Vector3.Normalize(out_) * 4.5f);
                }
                s.LookAt(aim);
                Assert.True(s.Builder.Helpers.PlacementAllowed, Why(s, part));
                // Every part but the first must be held by a socket, so a piece that merely lies
                // in the right place on the ground does not pass.
                Assert.Equal(on.Length > 0, s.Builder.Helpers.HasSocket);
                var standing = s.Standing();
                s.Press(MouseButton.Left);
                s.Step(3);
                // The new piece is whatever stands now and did not before the click; none, or more
                // than one, fails the next assert.
                var added = s.Standing().Except(standing).ToList();
                Assert.True(added.Count == 1, $"{part}: {added.Count} pieces placed");
                Assert.Equal(piece, added[0].Name);
                // Snapped pieces must match the pose the socket promised to within a millimetre.
                // The first foundation has no such pose and is checked by name and count only.
                if (on.Length > 0) Assert.True(Vector3.Distance(target, added[0].Transform.Position) < 1e-3f, $"{part} stands at {added[0].Transform.Position}, not {target}");
                built[part] = added[0];
                foreach (var r in added[0].RequiredItems) spent[r.Name] = spent.GetValueOrDefault(r.Name) + r.Amount;
            }

            s.Step(10);
            // The plan has 17 rows, so 17 pieces must stand.
            Assert.Equal(Plan.Length, s.Standing().Count);
            // Goes through all the materials of the site, so one the hut does not use has to be
            // untouched: its spent amount defaults to zero.
            foreach (var (item, count) in before)
                Assert.Equal(count - spent.GetValueOrDefault(item), s.Inventory.GetItemCount(item));
            Assert.True(s.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
            saved = Occupancy(s.Standing());
            places = s.Standing().ToDictionary(Id, p => (p.Name, p.Transform.Position));
            // The save id is the bridge between the worlds: from part name to id here, and from id
            // to restored piece further down.
            foreach (var (part, piece) in built) parts[part] = Id(piece);
            underDoorway = parts["Foundation --"];
            Assert.Empty(s.Host.Recorded!.Errors);
        }

        using var c = new Session(_data, continueGame: true);
        var restored = c.Standing();
        Assert.Equal(places.Count, restored.Count);
        foreach (var p in restored)
        {
            Assert.Equal(places[Id(p)].Name, p.Name);
            Assert.True(Vector3.Distance(places[Id(p)].At, p.Transform.Position) < 1e-3f);
        }
        Assert.Equal(saved, Occupancy(restored));
        Assert.Empty(c.Host.Recorded!.Errors);

        // Without the foundation under the doorway: the doorway, its door and the wall on the foundation's
        // other outer edge have no other way down; the roof over the doorway hangs on the one beside it.
        var byPart = parts.ToDictionary(kv => kv.Key, kv => restored.Single(p => Id(p) == kv.Value));
        var falls = new HashSet<BuildingPiece> { byPart["Foundation --"], byPart["Doorway"], byPart["Door"], byPart["Wall left front"] };
        c.World.Destroy(byPart["Foundation --"].SceneObject);
        c.Step(8);
        var left = c.Standing();
        // Four of the 17 pieces fall and 13 stay. The count shows that nothing else fell, and the
        // empty intersection that the right ones did.
        Assert.Equal(restored.Count - falls.Count, left.Count);
        Assert.Empty(left.Intersect(falls));
    }

    [Fact]
    public void A_foundation_taken_to_with_the_axe_falls_and_brings_down_the_wall_it_held()
    {
        using var s = new Session(_data, continueGame: false);
        var at = s.Site.Position;
        // Set 0.3 m above the ground under its centre; PlaceCopy is called directly here, without
        // the builder or its preview.
        at.Y = s.Ground.SampleHeight(at) + 0.3f;
        var foundation = BuildingPiece.PlaceCopy(BuildingPieces.Template(s.World, "Foundation"), at, Quaternion.Identity);
        s.Step(3);
        var edge = foundation.Sockets.Single(x => x.SceneObject.Name == "Edge +X");
        // The socket works out the wall's pose, so the wall is snapped to the foundation and has
        // no other support.
        Assert.True(edge.GetSnapPose(BuildingPieces.Template(s.World, "Wall"), out var wallAt, out var wallTurn));
        var wall = BuildingPiece.PlaceCopy(BuildingPieces.Template(s.World, "Wall"), wallAt, wallTurn);
        s.Step(3);
        Assert.True(s.World.FindObjectOfType<InventoryController>()!.AddItemToCollection("Stone Axe", 1, "Hotbar", out _));
        // The axe may land in any free slot, so its slot is searched for and the key derived from
        // it: slot 0 is key 1, slot 2 is key 3. The key state and the typed character are both fed
        // in, and must name the same slot.
        int slot = s.World.FindObjectOfType<GUIController>()!.FindContainer("Hotbar")!.Slots!.FindIndex(x => x.CurrentItem?.Name == "Stone Axe");
        s.Input.SetKey(Key.Alpha1 + slot, true);
        s.Input.AddTypedChar((char)('1' + slot));
        s.Step();
        s.Input.SetKey(Key.Alpha1 + slot, false);
        // Gives the change of equipment time to finish before the hand is checked.
        s.Host.StepSeconds(1.5f);
        Assert.Equal("Stone Axe", s.World.FindObjectOfType<FPManager>()!.EquippedObject?.ObjectName);

        // From the side away from the wall, at the deck's edge.
        s.StandAt(at - new Vector3(2.6f, 0f, 0f));
        s.LookAt(at + new Vector3(-1.2f, 0.1f, 0f));
        // Without this check a bad aim would only show as forty blows that achieve nothing.
        Assert.Equal(foundation.SceneObject, s.Player.RaycastData.Get().HitObject);
        var health = foundation.GetComponent<EntityEventHandler>()!.Health;
        int blows = 0;
        // Stops as soon as the foundation falls. Forty blows are the limit, and if it still stands
        // then, the assert after the loop fails.
        for (; blows < 40 && s.Standing().Contains(foundation); blows++)
        {
            s.Press(MouseButton.Left);
            s.Host.StepSeconds(0.9f);
            // Checked after the first blow only, to tell an axe that does no harm from one that is
            // too slow. It relies on the foundation starting with 100 health or more.
            if (blows == 0) Assert.True(health.Get() < 100f, "a blow took nothing off the foundation");
        }
        s.Step(10);
        Assert.DoesNotContain(foundation, s.Standing());
        Assert.DoesNotContain(wall, s.Standing());
        Assert.Empty(s.Host.Recorded!.Errors);
    }

    [Fact]
    public void Placed_stations_a_bag_and_a_totem_work_come_back_after_a_continue_and_a_second_load_of_the_scene_builds_as_well()
    {
        string[] placeables = ["Workbench", "Campfire", "Sleeping Bag", "Save Totem"];
        using (var s = new Session(_data, continueGame: false))
        {
            var site = s.Site.Position;
            for (int i = 0; i < placeables.Length; i++)
            {
                // These pieces are not taken from BuildingPieces: the template is the world object
                // of the item with that name.
                var template = ItemAssets.Database(s.World)!.FindItemByName(placeables[i], out var item) ? item!.WorldObject!.GetComponent<BuildingPiece>()! : null!;
                // Spaced 2.5 m apart along X, at -4, -1.5, 1 and 3.5 m from the site, each on the
                // ground at its own spot.
                var at = site + new Vector3(i * 2.5f - 4f, 0f, 0f);
                BuildingPiece.PlaceCopy(template, at with { Y = s.Ground.SampleHeight(at) }, Quaternion.Identity);
            }
            s.Step(3);
            Assert.True(s.World.FindObjectOfType<SaveController>(includeInactive: true)!.Save(SaveController.IselandName));
        }

        using var c = new Session(_data, continueGame: true);
        // Keyed by name, so a station restored twice throws here.
        var placed = c.Standing().Where(p => placeables.Contains(p.Name)).ToDictionary(p => p.Name);
        Assert.Equal(placeables.Order(), placed.Keys.Order());
        Assert.NotNull(placed["Workbench"].GetComponent<Workbench>());
        Assert.Equal(SmeltingStationType.Campfire, placed["Campfire"].GetComponent<SmeltingStation>()!.m_Type);
        Assert.NotNull(placed["Sleeping Bag"].GetComponent<SleepingBag>());
        Assert.NotNull(placed["Save Totem"].GetComponent<SaveTotem>());
        Assert.All(placed.Values, p => Assert.All(p.Colliders, col => Assert.True(col.Enabled)));
        Assert.Empty(c.Host.Recorded!.Errors);

        // The scene again in the same world, continued once more: its templates went with the last one and
        // are made anew, and the restore copies the new ones.
        Assert.True(c.Host.LoadScene(BuildSiteScene.Name));
        c.Host.StepSeconds(1f);
        // Names are compared as a sorted list and not through a dictionary, so a leftover from the
        // first load or a double restore makes the list too long and fails.
        Assert.Equal(placeables.Order(), c.Standing().Where(p => placeables.Contains(p.Name)).Select(p => p.Name).Order());
        // Also checks that the selected template is the one BuildingPieces now gives for this
        // world, which would fail if the wheel still held one from the earlier load.
        c.ChooseOnTheWheel("Foundation");
        Assert.True(c.Builder.Previewing);
        Assert.True(BuildingPieces.Template(c.World, "Foundation").IsAlive());
        Assert.Empty(c.Host.Recorded!.Errors);
    }
}
