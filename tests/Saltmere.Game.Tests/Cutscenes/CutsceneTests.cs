/*
 * Checks the controller that plays child objects of a root as cutscenes, together with the
 * listeners that pass its start and finish on to an interface hider. The constructor builds the
 * children switched off; PlayCutscene activates one, and the controller then watches its timeline
 * until it stops. Labels noted in _heard show which announcements arrived and in what order, so
 * most tests compare that list, the active children and the state of the HUD. A finish must be
 * announced however a timeline ends, since it is what brings the interface back.
 */
using System.Numerics;
using Saltmere.Engine;
using Saltmere.Engine.Animation;
using Saltmere.Engine.UI;

namespace Saltmere.Game.Tests.Cutscenes;

/// <summary>
/// A controller with cutscenes of a prop each ("Intro" twice, "Outro", a zero-length "Instant", an "Empty"
/// timeline and a "Still" child without a timeline), a listener that hides the interface, and a canvas.
/// </summary>
public class CutsceneTests : GameFixture
{
    private readonly CutsceneController _controller;
    private readonly SceneObject _hud;
    private readonly List<string> _heard = new();

    public CutsceneTests()
    {
        var root = World.CreateObject("Cutscenes");
        _controller = root.AddComponent<CutsceneController>();
        // The order is relied on: Child(0) is the first Intro and Child(2) the Outro. The two
        // Intros differ in length, so the timing shows which of them plays.
        Cutscene(root, "Intro", "Boat", 2.0);
        Cutscene(root, "Intro", "Second Boat", 3.0);
        Cutscene(root, "Outro", "Sunset", 1.0);
        Cutscene(root, "Instant", "Flash", 0.0);
        var empty = World.CreateObject("Empty", root.Transform);
        empty.AddComponent<TimelinePlayer>(p => p.m_Asset = new TimelineAsset("Empty"));
        World.CreateObject("Still", root.Transform);
        // Switched off only once the children are built; the root stays active because the
        // controller sits on it.
        foreach (Transform child in Children(root)) child.SceneObject.SetActive(false);

        _hud = UiBuilder.CreateCanvas(World, "HUD").SceneObject;
        Listen("Interface");
        Host.Step();
    }

    /// <summary>
    /// Walks the direct children by index, which stays valid while the caller switches them on or
    /// off, as that leaves their number alone.
    /// </summary>
    private static IEnumerable<Transform> Children(SceneObject o)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++) yield return o.Transform.GetChild(i);
    }

    private void Cutscene(SceneObject root, string name, string prop, double length)
    {
        var child = World.CreateObject(name, root.Transform);
        // The prop starts hidden and the activation track, bound by the prop's name, shows it for
        // the whole length. A visible prop therefore proves that the timeline runs, not merely
        // that the child is active.
        World.CreateObject(prop, child.Transform).SetActive(false);
        var asset = new TimelineAsset(name) { Duration = length };
        asset.Add(new ActivationTrack("Show " + prop, prop)).Active(0, length);
        child.AddComponent<TimelinePlayer>(p => p.m_Asset = asset);
    }

    /// <summary>A listener that notes what it hears and hides the interface meanwhile.</summary>
    private CutsceneListener Listen(string label)
    {
        var o = World.CreateObject(label + " Listener");
        var hider = o.AddComponent<InterfaceHider>();
        // The handlers are attached in AddComponent's callback, and a note comes before the
        // hider's call in both events.
        return o.AddComponent<CutsceneListener>(l =>
        {
            l.onCutsceneStarted.AddListener(() => _heard.Add(label + " start"));
            l.onCutsceneStarted.AddListener(hider.Hide);
            l.onCutsceneFinished.AddListener(() => _heard.Add(label + " end"));
            l.onCutsceneFinished.AddListener(hider.Show);
        });
    }

    private SceneObject Child(int index) => _controller.Transform.GetChild(index).SceneObject;

    /// <summary>
    /// Reads each child's own switch and joins the names, so two cutscenes showing together would
    /// appear as two names and none as an empty string.
    /// </summary>
    private string ActiveChildren => string.Join(',', Children(_controller.SceneObject).Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name));

    [Fact]
    public void A_cutscene_played_by_name_shows_alone_hides_the_interface_and_is_announced_once_at_each_end()
    {
        _controller.PlayCutscene("Intro");
        Assert.Equal("Intro", ActiveChildren);
        Assert.Same(Child(0), World.Find("Intro"));
        Assert.True(Child(0).Transform.GetChild(0).SceneObject.ActiveSelf, "the timeline shows the first Intro's boat");
        Assert.False(_hud.ActiveSelf);
        Assert.Equal("Intro", _controller.Playing);

        Host.StepSeconds(1.5f);
        Assert.Equal(["Interface start"], _heard);
        // 2.5 s in total: past the first Intro's 2 s but short of the second one's 3.
        Host.StepSeconds(1f);
        Assert.Equal(["Interface start", "Interface end"], _heard);
        Assert.Equal("", ActiveChildren);
        Assert.True(_hud.ActiveSelf);
        Assert.Null(_controller.Playing);
        // The finish must not be announced again on later frames.
        Host.StepSeconds(2f);
        Assert.Equal(2, _heard.Count);
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }

    [Theory]
    [InlineData("Missing", "There is no cutscene named \"Missing\" under 'Cutscenes'; nothing plays.", LogLevel.Warning)]
    [InlineData("intro", "There is no cutscene named \"intro\"", LogLevel.Warning)]
    [InlineData("Empty", "The cutscene \"Empty\" has a timeline without tracks; nothing plays.", LogLevel.Warning)]
    [InlineData("Still", CutsceneController.NoDirectorError, LogLevel.Error)]
    public void A_bad_cutscene_is_said_once_plays_nothing_and_leaves_the_one_playing(string name, string message, LogLevel level)
    {
        // A good cutscene runs first, so the test can see that a refused one neither stops it nor
        // announces anything.
        _controller.PlayCutscene("Outro");
        Host.Step();
        _controller.PlayCutscene(name);
        Assert.Equal(1, Log.Count(message, level));
        // Together with the count above, this rules out any second warning or error beside the
        // expected one.
        Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal("Outro", ActiveChildren);
        Assert.Equal(["Interface start"], _heard);
        Host.StepSeconds(1.2f);
        Assert.Equal(["Interface start", "Interface end"], _heard);
        Assert.True(_hud.ActiveSelf);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("hide")]
    public void A_timeline_that_stops_before_its_end_still_ends_the_cutscene(string how)
    {
        _controller.PlayCutscene("Intro");
        Host.StepSeconds(0.5f);
        // Taken from the child directly, so the timeline is halted without the controller being
        // told; it has to notice by watching.
        var director = Child(0).GetComponent<TimelinePlayer>()!;
        switch (how)
        {
            case "stop": director.Stop(); break;
            case "pause": director.Pause(); break;
            case "hide": Child(0).SetActive(false); break;
        }
        // Only 0.5 of the 2 s have passed, so a finish within two frames cannot come from the
        // timeline's natural end.
        Host.Step(2);
        Assert.Equal(["Interface start", "Interface end"], _heard);
        Assert.Equal("", ActiveChildren);
        Assert.True(_hud.ActiveSelf);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_so_the_interface_comes_back()
    {
        // An exception ends an ordinary multicast call in C#, and the handlers after it go
        // unheard. The listener added below hears only if the controller calls each handler on its
        // own.
        _controller.OnCutsceneStarted += () => throw new InvalidOperationException("no fade");
        _controller.OnCutsceneFinished += () => throw new InvalidOperationException("no curtain");
        // Subscribed after the failing ones.
        Listen("Late");
        _controller.PlayCutscene("Outro");
        Assert.Equal("Outro", ActiveChildren);
        Host.StepSeconds(1.2f);

        Assert.Equal(["Interface start", "Late start", "Interface end", "Late end"], _heard);
        // The space at the end of the text belongs to the logged message.
        Assert.Equal(1, Log.Count("Error while invoking cutscene start no fade ", LogLevel.Error));
        Assert.Equal(1, Log.Count("Error while invoking cutscene finish no curtain ", LogLevel.Error));
        Assert.True(_hud.ActiveSelf);
        Assert.Equal("", ActiveChildren);
    }

    [Fact]
    public void Playing_another_stops_the_first_unannounced_and_a_listener_made_meanwhile_hears_only_what_starts_after_it()
    {
        _controller.PlayCutscene("Intro");
        Host.StepSeconds(0.5f);
        // Made while Intro plays: it gets no start for that one, and its first note comes with
        // Outro.
        Listen("Late");
        _controller.OnCutsceneFinished += () => _heard.Add("handler end");
        Host.StepSeconds(0.2f);
        _controller.PlayCutscene("Outro");
        Assert.Equal("Outro", ActiveChildren);
        Assert.False(Child(0).Transform.GetChild(0).SceneObject.ActiveSelf, "the first cutscene's timeline put its boat back");
        Host.StepSeconds(1.2f);

        // Two starts but one finish: the replaced Intro ends without notice. The interface is thus
        // hidden twice and shown once, so the second Hide must not record the hidden state as the
        // one to return to, nor wait for a second Show.
        Assert.Equal(["Interface start", "Interface start", "Late start", "Interface end", "Late end", "handler end"], _heard);
        Assert.True(_hud.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_whole_interface_hides_while_a_cutscene_plays_and_exactly_what_was_shown_comes_back(bool panels)
    {
        var debug = UiSystem.Of(World).DebugGui;
        debug.Visible = panels;
        var shut = UiBuilder.CreateCanvas(World, "Shut Window").SceneObject;
        // Closed before the cutscene, so it must still be closed afterwards; bringing back every
        // canvas would open it.
        shut.SetActive(false);
        var prompt = World.CreateObject("Prompt").AddComponent<Content.ScreenLabel>(l => l.m_Text = "Press E");
        var silent = World.CreateObject("Silent").AddComponent<Content.ScreenLabel>(l => l.m_Text = "off");
        silent.Enabled = false;
        // Child(2) is the Outro, so this label belongs to the cutscene that plays below.
        var caption = World.CreateObject("Caption", Child(2).Transform).AddComponent<Content.ScreenLabel>(l => l.m_Text = "Evening");
        var pause = UiBuilder.CreateCanvas(World, "Pause Menu").SceneObject;
        pause.AddComponent<ShownOverCutscenes>();
        Host.Step();

        _controller.PlayCutscene("Outro");
        Host.Step();
        Assert.Equal((false, false, true, false), (_hud.ActiveSelf, shut.ActiveSelf, prompt.Hidden, debug.Visible));
        Assert.True(caption.IsActiveAndEnabled && !caption.Hidden, "a cutscene's own label stays");
        Assert.True(pause.ActiveSelf, "a menu shown over cutscenes stays");

        // What comes up meanwhile goes too: a new prompt, one switched on by its owner, a new canvas, the
        // debug panels switched on.
        var late = World.CreateObject("Late Prompt").AddComponent<Content.ScreenLabel>(l => l.m_Text = "Saved");
        // Was disabled when the cutscene began, so hiding only once at the start would miss it.
        silent.Enabled = true;
        var popup = UiBuilder.CreateCanvas(World, "Popup").SceneObject;
        debug.Visible = true;
        // The hiding is renewed while the cutscene runs; newcomers are gone after one frame.
        Host.Step();
        Assert.Equal((true, true, false, false), (late.Hidden, silent.Hidden, popup.ActiveSelf, debug.Visible));
        // An owner switching its label off meanwhile is obeyed afterwards.
        prompt.Enabled = false;

        Host.StepSeconds(1.2f);
        Assert.Equal(["Interface start", "Interface end"], _heard);
        // The popup was never visible before the cutscene, yet it comes back because it was shown
        // when it was hidden.
        Assert.Equal((true, false, true, false), (_hud.ActiveSelf, shut.ActiveSelf, popup.ActiveSelf, prompt.Enabled));
        Assert.Equal((false, false, false, false), (prompt.Hidden, silent.Hidden, late.Hidden, caption.Hidden));
        Assert.True(debug.Visible, "the panels come back: shown before, or switched on during the cutscene");
    }

    [Fact]
    public void A_cutscene_of_no_length_ends_on_the_first_frame_of_its_watch()
    {
        // Even with a length of 0 both announcements come, in order, so the interface is hidden
        // and shown again.
        _controller.PlayCutscene("Instant");
        Host.Step();
        Assert.Equal(["Interface start", "Interface end"], _heard);
        Assert.Equal("", ActiveChildren);
        Assert.True(_hud.ActiveSelf);
    }

    [Fact]
    public void Listeners_find_the_scenes_controller_or_stay_silent_without_one()
    {
        Assert.Same(_controller, CutsceneController.Instance);
        using var other = new GameHost();
        var lone = other.World.CreateObject("Lone").AddComponent<CutsceneListener>();
        other.Step();
        // The lookup is per world: the controller in the fixture's world must not be found from
        // this one, and the listener lives on without it.
        Assert.Null(CutsceneController.InstanceIn(other.World));
        Assert.False(lone.IsDestroyed);
    }
}
