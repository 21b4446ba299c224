/*
 * Loads the "Showcase" scene by name into a GameHost, advances it 300 frames, then checks that no
 * errors were recorded and that a main camera, enough renderers and a light exist.
 */
using Saltmere.Engine;

namespace Saltmere.Content.Tests.Scenes;

public class ShowcaseSceneTests
{
    [Fact]
    public void Headless_host_runs_the_showcase_for_hundreds_of_frames_without_errors()
    {
        using var host = new GameHost(new HostOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(host.LoadScene("Showcase"));
        host.Step(300);
        Assert.Empty(host.Recorded!.Errors);
        Assert.NotNull(Camera.Main(host.World));
        Assert.True(host.World.FindObjectsOfType<MeshRenderer>().Count >= 4);
        Assert.True(host.World.FindObjectsOfType<Light>().Count >= 1);
        Assert.Equal(300, host.World.Time.FrameCount);
    }
}
