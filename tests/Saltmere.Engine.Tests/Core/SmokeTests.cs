/*
 * Steps one 0.02 s frame with a Probe and compares the whole journal, so a missing, repeated or
 * misplaced call-back fails the test.
 */
namespace Saltmere.Engine.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void Frame_runs_callbacks_in_order()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var o = host.World.CreateObject("a");
        o.AddComponent<Probe>(p => { p.m_Journal = journal; p.m_Label = "a"; });
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.first", "a.physics", "a.update", "a.late" }, journal);
    }
}
