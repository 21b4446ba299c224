using System.Numerics;
using Saltmere.Content;
using Saltmere.Content.Island;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game.Tests.Player;

namespace Saltmere.Game.Tests.Input;

/// <summary>
/// The island played by touch alone, as far as the game goes yet: the first touch brings the controls,
/// the stick walks and the look zone steers to the nearest tree, then the player jumps, interacts, and
/// with the stone axe in hand (equipped on the hub: there is no inventory screen yet) the attack button swings.
/// </summary>
public sealed class TouchRoadTests : IDisposable
{
    private const int Stick = 1, Look = 2, Thumb = 3;
    private readonly GameHost _host;
    private readonly Fingers _fingers;
    private readonly PlayerEventHandler _player;
    private readonly MouseLook _look;
    private readonly Terrain _terrain;

    public TouchRoadTests()
    {
        _host = new GameHost(new HostOptions { Seed = 3, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "saltmere-touch-road")) });
        GameStartup.BeforeFirstScene(_host.World);
        Assert.True(_host.LoadScene(IslandScene.SceneName));
        GameStartup.AfterFirstScene(_host.World);
        _fingers = new Fingers(_host.Input);
        Step(30);
        _player = GameController.LocalPlayer!;
        _look = _player.GetComponent<MouseLook>()!;
        _terrain = _host.World.FindObjectOfType<Terrain>()!;
    }

    public void Dispose() => _host.Dispose();

    private Vector3 Position => _player.Transform.Position;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _fingers.Apply();
            _host.Step();
        }
    }

    private Vector2 CentreOf(string name) => _host.World.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private void Tap(string button)
    {
        _fingers.Down(Thumb, CentreOf(button));
        Step(2);
        _fingers.Up(Thumb);
        Step();
    }

    /// <summary>Drags the look finger sideways to turn towards a yaw, putting it down again when it nears the zone's edge.</summary>
    private void SteerTowards(float yaw)
    {
        float error = MathX.DeltaAngle(_look.LookAngles.Y, yaw);
        var at = _fingers.At(Look);
        if (at.X is < 820f or > 1220f)
        {
            _fingers.Up(Look);
            Step();
            _fingers.Down(Look, new Vector2(1020f, 200f));
            return;
        }
        _fingers.MoveBy(Look, new Vector2(MathX.Clamp(error * 2f, -40f, 40f), 0f));
    }

    [Fact]
    public void By_touch_alone_the_player_walks_to_a_tree_looks_about_jumps_interacts_and_swings()
    {
        // The first touch of the screen brings the controls up.
        _fingers.Down(Thumb, new Vector2(640f, 120f));
        Step();
        _fingers.Up(Thumb);
        Step();
        Assert.True(GameController.InputManager!.UseTouchInput);
        Assert.NotNull(_host.World.Find("Movement Stick"));

        var tree = _host.World.Find("Trees")!.Transform;
        var nearest = Enumerable.Range(0, tree.ChildCount).Select(i => tree.GetChild(i).Position)
            .OrderBy(p => Vector2.Distance(new(p.X, p.Z), new(Position.X, Position.Z))).First();
        var away = Vector3.Normalize((Position - nearest) with { Y = 0f });
        var goal = nearest + away * 1.6f;
        var start = Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(goal.X, goal.Z)) > 8f, "the beach is clear of trees for a good way round the spawn point");
        var route = new WalkPlanner(_host.World, _terrain).Plan(Position, goal);
        Assert.True(route != null, $"no walkable route to the tree at {nearest}");

        // One thumb pushes the stick ahead, the other steers in the look zone.
        var stick = CentreOf("Movement Stick");
        _fingers.Down(Stick, stick);
        _fingers.Down(Look, new Vector2(1020f, 200f));
        Step();
        _fingers.Move(Stick, stick + new Vector2(0f, -150f));
        int next = 0;
        bool arrived = false;
        for (int frame = 0; frame < 60 * 60 && !arrived; frame++)
        {
            while (next < route.Count - 1 && Vector2.Distance(new(Position.X, Position.Z), new(route[next].X, route[next].Z)) < 1.5f) next++;
            var aim = route[next];
            SteerTowards(MathF.Atan2(aim.X - Position.X, aim.Z - Position.Z) * MathX.Rad2Deg);
            Step();
            arrived = Vector2.Distance(new(Position.X, Position.Z), new(goal.X, goal.Z)) < 0.8f;
        }
        _fingers.Up(Stick);
        Step();
        Assert.True(arrived, $"did not reach the tree at {nearest}; stopped at {Position}");
        Assert.Equal(Vector2.Zero, _player.MovementInput.Get());

        // Face the trunk and look it up and down.
        for (int i = 0; i < 120; i++)
        {
            SteerTowards(MathF.Atan2(nearest.X - Position.X, nearest.Z - Position.Z) * MathX.Rad2Deg);
            Step();
        }
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(_look.LookAngles.Y, MathF.Atan2(nearest.X - Position.X, nearest.Z - Position.Z) * MathX.Rad2Deg)), 0f, 10f);
        float pitch = _look.LookAngles.X;
        for (int i = 0; i < 10; i++) { _fingers.MoveBy(Look, new Vector2(0f, -20f)); Step(); }
        Assert.True(_look.LookAngles.X < pitch - 5f, "dragging up looks up");
        _fingers.Up(Look);
        Step();

        bool leftTheGround = false;
        _fingers.Down(Thumb, CentreOf("Jump Button"));
        for (int i = 0; i < 30; i++)
        {
            Step();
            leftTheGround |= !_player.IsGrounded.Get();
            if (i == 1) _fingers.Up(Thumb);
        }
        Step(60);
        Assert.True(leftTheGround, "the jump button jumps");
        Assert.True(_player.IsGrounded.Get());

        int interactions = 0, swings = 0;
        _player.InteractOnce.AddListener(() => interactions++);
        _player.AttackOnce.AddListener(() => swings++);
        Tap("Interact Button");
        Assert.Equal(1, interactions);

        // The start-up torch is in hand; with empty hands there is nothing to attack with.
        Assert.True(_player.ChangeEquippedItem.Try(null, true));
        Step(2);
        Assert.False(_host.World.FindObjectOfType<AttackButton>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.True(Content.Items.ItemAssets.Database(_host.World)!.FindItemByName("Stone Axe", out var axe));
        Assert.True(_player.ChangeEquippedItem.Try(new SavableItem(axe!, 1), true));
        // Drawn, and past the draw time in which it may not swing.
        Step(50);
        Tap("Attack Button");
        Assert.Equal(1, swings);
        Assert.Empty(_host.Recorded!.Errors);
    }
}
