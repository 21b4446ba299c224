/*
 * Checks the two translations from window input to engine input: KeyMap for keys and TouchTracker
 * for fingers. The tracker is given the fingers that are down in each frame and works out their
 * phases by comparing with the frame before, so the Update calls within a test build on each
 * other.
 */
using System.Numerics;
using Saltmere.Desktop.Platform;
using Saltmere.Engine;
using RlKey = Raylib_cs.KeyboardKey;

namespace Saltmere.Desktop.Tests;

public class InputTests
{
    [Fact]
    public void Every_engine_key_has_a_window_key_and_no_window_key_means_two()
    {
        var engineKeys = KeyMap.All.ToArray().Select(p => p.Engine).ToHashSet();
        // Walks the enum's values between None and Count, so an engine key added without a window
        // key fails here.
        for (var k = Key.None + 1; k < Key.Count; k++) Assert.Contains(k, engineKeys);
        var windowKeys = KeyMap.All.ToArray().Select(p => p.Raylib).ToList();
        Assert.Equal(windowKeys.Count, windowKeys.Distinct().Count());
    }

    [Theory]
    [InlineData(RlKey.W, Key.W)]
    [InlineData(RlKey.Zero, Key.Alpha0)]
    [InlineData(RlKey.Nine, Key.Alpha9)]
    [InlineData(RlKey.F12, Key.F12)]
    [InlineData(RlKey.Grave, Key.Backquote)]
    [InlineData(RlKey.Equal, Key.Equals)]
    [InlineData(RlKey.KpEnter, Key.Enter)]
    [InlineData(RlKey.LeftControl, Key.LeftControl)]
    [InlineData(RlKey.CapsLock, Key.None)]
    public void Window_keys_map_by_position(RlKey window, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(window));

    [Fact]
    public void Fingers_begin_move_rest_and_end_once()
    {
        var t = new TouchTracker();
        // Each call feeds the tracker one frame and so advances its state.
        string Phases(params (int, Vector2)[] fingers) => string.Join(" ", t.Update(fingers).ToArray().Select(x => $"{x.FingerId}:{x.Phase}"));

        Assert.Equal("0:Began", Phases((0, new(10, 10))));
        Assert.Equal("0:Moved 1:Began", Phases((0, new(12, 10)), (1, new(50, 50))));
        Assert.Equal("0:Stationary 1:Ended", Phases((0, new(12, 10))));
        var last = t.Update(Array.Empty<(int, Vector2)>()).ToArray();
        // A lifted finger is reported once more at its last position with no delta; the next empty
        // frame has nothing left to report.
        Assert.Equal(new Touch(0, new(12, 10), Vector2.Zero, TouchPhase.Ended), Assert.Single(last));
        Assert.Empty(t.Update(Array.Empty<(int, Vector2)>()).ToArray());
    }

    [Fact]
    public void Moved_touch_carries_its_delta_and_focus_loss_cancels_every_finger()
    {
        var t = new TouchTracker();
        t.Update(new (int, Vector2)[] { (3, new(1, 1)), (4, new(5, 5)) });
        var moved = t.Update(new (int, Vector2)[] { (3, new(4, -1)), (4, new(5, 5)) }).ToArray();
        // (4, -1) - (1, 1) = (3, -2).
        Assert.Equal(new Vector2(3, -2), moved[0].DeltaPosition);
        var cancelled = t.CancelAll().ToArray();
        Assert.Equal(new[] { TouchPhase.Canceled, TouchPhase.Canceled }, cancelled.Select(c => c.Phase));
        // Finger 3 is still down, but cancelling made the tracker forget it, so it begins anew.
        Assert.Equal(TouchPhase.Began, t.Update(new (int, Vector2)[] { (3, new(4, -1)) }).ToArray()[0].Phase);
    }
}
