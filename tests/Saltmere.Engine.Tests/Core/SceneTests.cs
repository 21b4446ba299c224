/*
 * Checks that SceneRegistry builders run at the right time and that a load clears the old scene.
 * HostWithScenes registers two scenes whose builders note their name in a list, so a test can tell
 * a scene that was only requested from one that was built. LoadScene finishes within the call,
 * while LoadAsync moves on with each host.Step and waits for AllowSceneActivation.
 */
namespace Saltmere.Engine.Tests.Core;

public class SceneTests
{
    private static GameHost HostWithScenes(List<string> built)
    {
        var reg = new SceneRegistry();
        // Each scene makes an object and a template, so a test can see what a load does to both.
        reg.Register("A", w => { built.Add("A"); w.CreateObject("a-thing").AddComponent<Holder>(); w.CreateTemplate("a-template"); });
        reg.Register("B", w => { built.Add("B"); w.CreateObject("b-thing"); w.CreateTemplate("b-template"); });
        return new GameHost(new HostOptions { Scenes = reg });
    }

    [Fact]
    public void Loading_destroys_what_is_not_kept_and_announces_the_scene()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        var announced = new List<string>();
        host.World.Scenes.SceneLoaded += announced.Add;
        Assert.True(host.LoadScene("A"));
        var kept = host.World.CreateObject("kept");
        host.World.KeepAcrossLoads(kept);
        var aThing = host.World.Find("a-thing")!;
        // This form of Single counts only entries equal to the given text, so others such as
        // "enabled" may stand beside it. OnCreated has run before the first step.
        Assert.Single(aThing.GetComponent<Holder>()!.Journal, "created 0 sibling:False");
        host.Step();
        host.LoadScene("B");
        // No step follows the load, so the old object must be gone by the time LoadScene returns.
        Assert.True(aThing.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(host.World.Find("b-thing"));
        Assert.Equal(new[] { "A", "B" }, announced);
        var templates = new List<SceneObject>();
        host.World.GetTemplates(templates);
        // Templates of the earlier scene go as well; only those of B are left.
        Assert.Equal(new[] { "b-template" }, templates.Select(t => t.Name));
        Assert.Equal("B", host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Background_load_reports_progress_and_waits_for_activation()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.LoadScene("A");
        var op = host.World.Scenes.LoadAsync("B")!;
        // Set before the first step, so the load can't activate the scene before the test has
        // looked at it.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); progress.Add(op.Progress); }
        // Equal to its own sorted copy means that progress never went back.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // Progress stops at 0.9 while activation is held back, and B's builder has not run by
        // then.
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(op.IsDone);
        Assert.Equal(new[] { "A" }, built);
        op.AllowSceneActivation = true;
        // One step after permission is enough to build the scene, finish the operation and bring
        // progress to 1.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Unknown_scene_is_a_clear_error_not_a_crash()
    {
        using var host = HostWithScenes(new List<string>());
        Assert.False(host.LoadScene("Nowhere"));
        Assert.Null(host.World.Scenes.LoadAsync("Nowhere"));
        // Each of the two calls logs its own error, besides returning false or null.
        Assert.Equal(2, host.Recorded!.Count("Scene 'Nowhere' couldn't be loaded because it is not registered", LogLevel.Error));
    }
}
