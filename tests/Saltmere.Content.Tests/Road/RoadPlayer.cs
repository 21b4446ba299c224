using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.UI;
using Saltmere.Game;
using Button = Saltmere.Engine.UI.Button;

namespace Saltmere.Content.Tests.Road;

/// <summary>
/// A person at the keyboard and mouse of a headless game: every step is a key, a mouse move or a press over
/// the interface. Game state is only read, to steer the mouse the way eyes would and to check the outcome.
/// </summary>
public sealed class RoadPlayer : IDisposable
{
    // Steady turn per pixel of mouse movement: the axis scale (0.1) times the look's default sensitivity (5).
    private const float DegreesPerPixel = 0.5f;
    private const float MaxPixelsPerFrame = 60f;
    public const string PlayerGone = "the player died or left the island";

    public RoadPlayer(string dataDir, int seed)
    {
        Host = new GameHost(new HostOptions { Seed = seed, Scenes = ContentScenes.CreateRegistry(), Paths = new DataPaths(dataDir) });
        World.Current = World;
        GameStartup.BeforeFirstScene(World);
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public InputState Input => Host.Input;
    public string Scene => World.Scenes.ActiveScene;
    public PlayerEventHandler Player => World.FindObjectOfType<PlayerEventHandler>() ?? throw new InvalidOperationException($"no player in {Scene}");

    /// <summary>Starts the game as the window does: with the logo.</summary>
    public void Launch(string firstScene = "Logo")
    {
        if (!Host.LoadScene(firstScene)) throw new InvalidOperationException($"scene '{firstScene}' did not load");
        Host.Step(2);
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Waits until the scene is <paramref name="scene"/>; fails after <paramref name="seconds"/> of game time.</summary>
    public void WaitFor(string scene, float seconds = 15f)
        => WaitUntil(() => Scene == scene, seconds, $"scene '{scene}' (still in '{Scene}')");

    public void WaitUntil(Func<bool> done, float seconds, string what)
    {
        for (float t = 0; t < seconds; t += GameHost.DefaultFrameTime)
        {
            if (done()) return;
            Host.Step();
        }
        if (!done()) throw new RoadException($"waited {seconds} s for {what}");
    }

    // ---- keys ----------------------------------------------------------------------------------

    public void Press(Key key)
    {
        Input.SetKey(key, true);
        // The window types a digit as well as pressing its key, and the hotbar reads the digit.
        if (key is >= Key.Alpha0 and <= Key.Alpha9) Input.AddTypedChar((char)('0' + (key - Key.Alpha0)));
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }

    public void Hold(Key key, float seconds)
    {
        Input.SetKey(key, true);
        Host.StepSeconds(seconds);
        Input.SetKey(key, false);
        Host.Step();
    }

    // ---- the pointer over the interface --------------------------------------------------------

    /// <summary>Moves the pointer there over a few frames, as a hand does, so hover and drag see it travel.</summary>
    public void MoveMouse(Vector2 to, int frames = 4)
    {
        var from = Input.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
    }

    public void Click(Vector2 at)
    {
        MoveMouse(at);
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>Clicks the shown, interactable button whose label reads <paramref name="text"/>; fails when no such button can be reached.</summary>
    public void ClickText(string text) => Click(Reachable(ButtonWithText(text)));

    public Button ButtonWithText(string text)
    {
        var shown = World.FindObjectsOfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.IsActiveAndEnabled).ToList();
        var match = shown.FirstOrDefault(b => b.IsInteractable() && b.SceneObject.GetComponentInChildren<Text>()?.Value == text);
        if (match != null) return match;
        var labels = shown.Select(b => b.SceneObject.GetComponentInChildren<Text>()?.Value ?? b.Name);
        throw new RoadException($"no button reads '{text}' in {Scene}; shown: {string.Join(" | ", labels)}");
    }

    /// <summary>The centre of a widget, when a press there would reach it: on screen and not covered by another widget.</summary>
    public Vector2 Reachable(Component widget)
    {
        var ui = UiSystem.Of(World);
        var rect = widget.GetComponent<RectTransform>()!;
        var hit = ui.RaycastNow(rect.ScreenRect.Center);
        var at = rect.ScreenRect.Center;
        if (at.X < 0 || at.Y < 0 || at.X > Input.ScreenWidth || at.Y > Input.ScreenHeight)
            throw new RoadException($"'{widget.Name}' is off the screen at {at}");
        if (hit.Object is not { } top || (top != widget.SceneObject && !top.Transform.IsChildOf(widget.Transform)))
            throw new RoadException($"'{widget.Name}' at {at} is covered by '{hit.Object?.Name ?? "nothing"}'");
        return at;
    }

    public void Click(Component widget) => Click(Reachable(widget));

    /// <summary>A press and release of a mouse button where the pointer is.</summary>
    public void Press(MouseButton button)
    {
        Input.SetMouseButton(button, true);
        Host.Step();
        Input.SetMouseButton(button, false);
        Host.Step();
    }

    /// <summary>Turns the mouse wheel by notches.</summary>
    public void Scroll(float notches)
    {
        Input.AddWheel(notches);
        Host.Step();
    }

    /// <summary>A click with Left Shift held: a slot's stack moves over to the other side.</summary>
    public void ShiftClick(Component widget)
    {
        var at = Reachable(widget);
        Input.SetKey(Key.LeftShift, true);
        Click(at);
        Input.SetKey(Key.LeftShift, false);
        Host.Step();
    }

    /// <summary>Presses over one widget, moves in steps to the other and lets go there.</summary>
    public void Drag(Component from, Component to)
    {
        var a = Reachable(from);
        var b = Reachable(to);
        MoveMouse(a);
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        MoveMouse(b, frames: 8);
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step(2);
    }

    // ---- looking and walking -------------------------------------------------------------------

    public Transform Eye => Player.GetComponentInChildren<Camera>()!.Transform;

    private static (float Yaw, float Pitch) AnglesOf(Vector3 d)
        => (MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg);

    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>One frame of mouse movement that turns the view towards <paramref name="target"/>; the angle still left, in degrees.</summary>
    private float TurnTowards(Vector3 target, bool level)
    {
        if (World.FindObjectOfType<PlayerEventHandler>() is not { } player || player.Health.Get() <= 0f)
            throw new RoadException(PlayerGone);
        var (wantYaw, wantPitch) = AnglesOf(target - Eye.Position);
        var (yaw, pitch) = AnglesOf(Eye.Forward);
        float dYaw = Wrap(wantYaw - yaw), dPitch = level ? -pitch : wantPitch - pitch;
        // Half the error a frame: the look smooths its input over a few frames, and a full step would overshoot.
        var px = new Vector2(dYaw, dPitch) * (0.5f / DegreesPerPixel);
        if (px.Length() > MaxPixelsPerFrame) px *= MaxPixelsPerFrame / px.Length();
        Input.AddMouseDelta(px);
        Host.Step();
        return MathF.Max(MathF.Abs(dYaw), MathF.Abs(dPitch));
    }

    /// <summary>Turns the view onto <paramref name="target"/> with the mouse and holds still until it settles there.</summary>
    public void LookAt(Vector3 target, float within = 0.5f)
    {
        int settled = 0;
        for (int i = 0; i < 600; i++)
        {
            settled = TurnTowards(target, level: false) < within ? settled + 1 : 0;
            if (settled >= 10) return;
        }
        throw new RoadException($"could not turn to look at {target}");
    }

    /// <summary>Walks with W held, steering with the mouse, until within <paramref name="within"/> metres (flat) of <paramref name="target"/>.</summary>
    public void WalkTo(Vector3 target, float within = 1f, float seconds = 60f)
        => Walk(target, () => FlatDistance(target) < within, level: true, seconds, $"within {within} m");

    /// <summary>Walks towards a thing looking at <paramref name="aim"/> on it, until the view ray meets it within <paramref name="reach"/> metres.</summary>
    public void WalkUpTo(SceneObject thing, Vector3 aim, float reach, float seconds = 60f) => WalkUpTo(thing, () => aim, reach, seconds);

    /// <summary>As <see cref="WalkUpTo(SceneObject, Vector3, float, float)"/>, with the point looked at worked out afresh each frame.</summary>
    public void WalkUpTo(SceneObject thing, Func<Vector3> aim, float reach, float seconds = 60f)
        => Walk(aim, () => Player.RaycastData.Get() is var ray && ray.HitObject == thing && ray.HitInfo.Distance < reach, level: false, seconds, $"'{thing.Name}' in reach");

    private void Walk(Vector3 target, Func<bool> arrived, bool level, float seconds, string what) => Walk(() => target, arrived, level, seconds, what);

    private void Walk(Func<Vector3> aim, Func<bool> arrived, bool level, float seconds, string what)
    {
        var target = aim();
        var start = Player.Transform.Position;
        int frames = (int)(seconds / GameHost.DefaultFrameTime);
        try
        {
            var last = start;
            var lastStep = start;
            for (int i = 0; i < frames; i++)
            {
                if (arrived()) return;
                if (i > 0 && i % 240 == 0)
                {
                    // Four seconds without a step's progress: stuck on something.
                    if (Vector3.Distance(last, Player.Transform.Position) < 0.3f) break;
                    last = Player.Transform.Position;
                }
                target = aim();
                float left = TurnTowards(target, level);
                // Walk only while roughly facing the way, so a turn round does not wander off.
                bool walking = left < 30f;
                Input.SetKey(Key.W, walking);
                // Held up by a ledge (a foundation's deck, a step of rock) while walking: jump onto it.
                bool jump = false;
                if (i % 30 == 0)
                {
                    jump = walking && i > 0 && Vector3.Distance(lastStep, Player.Transform.Position) < 0.15f;
                    lastStep = Player.Transform.Position;
                }
                Input.SetKey(Key.Space, jump);
            }
            throw new RoadException($"walking from {start} to {target}: not {what}, {FlatDistance(target):0.0} m away at {Player.Transform.Position}, the view ray on '{Player.RaycastData.Get().HitObject?.Name ?? "nothing"}' at {Player.RaycastData.Get().HitInfo.Distance:0.00} m");
        }
        finally
        {
            Input.SetKey(Key.W, false);
            Input.SetKey(Key.Space, false);
            Host.StepSeconds(0.5f);
        }
    }

    public float FlatDistance(Vector3 to)
    {
        var p = Player.Transform.Position;
        return new Vector2(to.X - p.X, to.Z - p.Z).Length();
    }

    // ---- interacting ---------------------------------------------------------------------------

    /// <summary>The interaction prompt's text when it is on screen, else null.</summary>
    public string? Prompt
    {
        get
        {
            var gui = World.FindObjectOfType<CrosshairManager>(includeInactive: true);
            var message = gui?.m_GrabMessage;
            return message?.m_Root is { } root && root.ActiveInHierarchy ? message.m_Text?.Value ?? "" : null;
        }
    }

    /// <summary>Walks up to a thing, looks at it, expects the prompt and presses E.</summary>
    public void Use(Component thing, float within = 1.2f, float height = 0f) => Use(thing, thing.Transform.Position + new Vector3(0f, height, 0f), within);

    /// <summary>Walks up to a thing, looks at the point <paramref name="at"/> on it, expects the prompt and presses E.</summary>
    public void Use(Component thing, Vector3 at, float within)
    {
        bool InView(float nearer) => Player.RaycastData.Get() is var ray && ray.InteractableObject?.SceneObject == thing.SceneObject && ray.HitInfo.Distance < nearer;
        // Eyes on it all the way: near enough once it is well inside the view ray's reach, or within the distance.
        Walk(at, () => FlatDistance(at) < within || InView(1.8f), level: false, 60f, $"'{thing.Name}' in reach");
        LookAt(at);
        // Something stands between at that distance (a crate pushed about, a corner): a step or two closer.
        if (!InView(3f))
        {
            Walk(at, () => FlatDistance(at) < within * 0.5f || InView(1.2f), level: false, 10f, $"'{thing.Name}' close by");
            LookAt(at);
        }
        if (Player.RaycastData.Get().InteractableObject?.SceneObject != thing.SceneObject)
            throw new RoadException($"looking at '{thing.Name}' from {FlatDistance(at):0.0} m, the view ray finds '{Player.RaycastData.Get().HitObject?.Name ?? "nothing"}'");
        if (Prompt is null) throw new RoadException($"no prompt shows while looking at '{thing.Name}' ({HiddenBy(World.FindObjectOfType<CrosshairManager>(includeInactive: true)?.m_GrabMessage.m_Root)})");
        Press(Key.E);
        Host.Step(2);
    }

    /// <summary>Which object up the tree keeps this one hidden, for the failure's message.</summary>
    private static string HiddenBy(SceneObject? o)
    {
        if (o == null) return "no prompt object";
        var off = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) off.Add(t.SceneObject.Name);
        return off.Count == 0 ? "shown" : "hidden by " + string.Join(", ", off.Select(n => $"'{n}'"));
    }

    // ---- tools in hand -------------------------------------------------------------------------

    /// <summary>One press of the left button, and the time a swing takes to come round again.</summary>
    public void Swing()
    {
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        Host.StepSeconds(0.9f);
    }

    /// <summary>Faces a creature, closes in and swings whenever the view ray is on it within reach, until it is dead.</summary>
    public void Fight(EntityEventHandler foe, float seconds, float reach = 1.9f)
    {
        float nextSwing = 0f;
        for (float t = 0f; t < seconds && foe.Health.Get() > 0f; t += GameHost.DefaultFrameTime)
        {
            float left = TurnTowards(foe.Transform.Position + new Vector3(0f, 1.2f, 0f), level: false);
            var ray = Player.RaycastData.Get();
            bool onIt = ray.HitObject is { } hit && (hit == foe.SceneObject || hit.Transform.IsChildOf(foe.Transform)) && ray.HitInfo.Distance < reach;
            Input.SetKey(Key.W, !onIt && left < 30f);
            Input.SetMouseButton(MouseButton.Left, onIt && t >= nextSwing);
            if (onIt && t >= nextSwing) nextSwing = t + 0.9f;
        }
        Input.SetKey(Key.W, false);
        Input.SetMouseButton(MouseButton.Left, false);
        Host.StepSeconds(0.5f);
    }

    /// <summary>Takes what the hotbar holds at this 1-based number into the hands, past the draw.</summary>
    public void TakeInHand(int number)
    {
        Press(Key.Alpha1 + (number - 1));
        Host.StepSeconds(1.2f);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>A step of the road that a person could not take.</summary>
public sealed class RoadException(string message) : Exception(message);
