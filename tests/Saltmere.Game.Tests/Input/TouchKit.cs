using System.Numerics;
using Saltmere.Content.Player;
using Saltmere.Engine;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Tests.Input;

/// <summary>
/// Fingers on a touch screen, as a device reports them: a finger put down begins, one that goes on
/// moves or stays, one taken off ends once. Written into the input state before each frame.
/// </summary>
public sealed class Fingers(InputState input)
{
    private readonly List<(int Id, Vector2 At, Vector2 Last, bool New, bool Lifted)> _fingers = new();
    private readonly List<Touch> _touches = new();

    public void Down(int id, Vector2 at) => _fingers.Add((id, at, at, true, false));

    public void Move(int id, Vector2 to)
    {
        int i = _fingers.FindIndex(f => f.Id == id);
        _fingers[i] = _fingers[i] with { At = to };
    }

    public void MoveBy(int id, Vector2 by) => Move(id, At(id) + by);

    public Vector2 At(int id) => _fingers.Find(f => f.Id == id).At;

    public void Up(int id)
    {
        int i = _fingers.FindIndex(f => f.Id == id);
        _fingers[i] = _fingers[i] with { Lifted = true };
    }

    /// <summary>This frame's touches, in the order the fingers went down.</summary>
    public void Apply()
    {
        _touches.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            var phase = f.Lifted ? TouchPhase.Ended : f.New ? TouchPhase.Began : f.At == f.Last ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(f.Id, f.At, f.New ? Vector2.Zero : f.At - f.Last, phase));
            _fingers[i] = f with { Last = f.At, New = false };
        }
        _fingers.RemoveAll(f => f.Lifted);
        input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
    }
}

/// <summary>
/// A player on flat ground with its input handler, a stand-in inventory and the game's touch layout on
/// a 1280 × 720 screen (one canvas unit per pixel), touched by fingers.
/// </summary>
public abstract class TouchFixture : GameFixture
{
    protected TouchFixture(bool touch = true)
    {
        Manager = World.CreateObject("Input").AddComponent<InputManager>(m => m.m_InputData = InputDataLoader.LoadShipped(World.Log));
        Manager.TouchScreenInUse = touch;
        Inventory = World.CreateObject("Inventory").AddComponent<FakeInventory>();
        var obj = World.CreateObject("Player");
        obj.Tag = TagNames.Player;
        Player = obj.AddComponent<PlayerEventHandler>();
        obj.AddComponent<PlayerInputHandler>();
        foreach (var a in new[] { Player.Run, Player.Aim, Player.Crouch, Player.Jump, Player.SelectBuildable })
        {
            a.AddStartTryer(() => true);
            a.AddStopTryer(() => true);
        }
        Player.IsGrounded.Set(true);
        Template = TouchControlsLayout.BuildTemplate(World, Icons);
        Fingers = new Fingers(Host.Input);
    }

    /// <summary>Painted once: every fixture shows the same pictures.</summary>
    protected static TouchIcons Icons => s_icons.Value;
    private static readonly Lazy<TouchIcons> s_icons = new(() => new TouchIcons());

    protected InputManager Manager { get; }
    protected FakeInventory Inventory { get; }
    protected PlayerEventHandler Player { get; }
    protected SceneObject Template { get; }
    protected Fingers Fingers { get; }
    protected SceneObject? Controls { get; set; }

    protected SceneObject ShowControls()
    {
        Controls = World.Instantiate(Template);
        Step();
        return Controls;
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Fingers.Apply();
            Host.Step();
        }
    }

    protected SceneObject Control(string name) => Extensions.FindDeepChild(Controls!.Transform, name)?.SceneObject ?? throw new InvalidOperationException($"no control '{name}'");

    protected Vector2 CentreOf(string name) => Control(name).GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A finger on a button for one frame or more, then off it.</summary>
    protected void Tap(string button, int heldFrames = 1, int finger = 9)
    {
        Fingers.Down(finger, CentreOf(button));
        Step(heldFrames);
        Fingers.Up(finger);
        Step();
    }

    /// <summary>An item with the named properties (their values don't matter to the buttons).</summary>
    public static SavableItem Item(params string[] properties)
        => new(new ItemData { m_Name = "Stand-in", m_PropertyValues = properties.Select(p => new ItemProperty.Value { m_Name = p }).ToList() }, 1);
}
