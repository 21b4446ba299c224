/*
 * Checks how an Activity starts and stops. Tryers are asked for permission and listeners are told
 * of the change; the tests add both and then look at the return value, the Active flag and the
 * names gathered in _calls. The Try methods depend on the tryers' answers, while the Force methods
 * go past them. xUnit creates a new instance of the class for each test case, so the activity and
 * the list start out empty.
 */
using Saltmere.Engine;
using Saltmere.Game;

namespace Saltmere.Game.Tests.Core;

public class ActivityTests : GameFixture
{
    private readonly Activity _activity = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// The name is recorded before the answer is given, so _calls also shows tryers that refused,
    /// in the order they were asked.
    /// </summary>
    private void StartTryer(string name, bool answer) => _activity.AddStartTryer(() => { _calls.Add(name); return answer; });
    private void StopTryer(string name, bool answer) => _activity.AddStopTryer(() => { _calls.Add(name); return answer; });

    /// <summary>
    /// Each row holds the tryers' answers, whether the start succeeds, and the expected calls.
    /// "start" comes last and only in the row where both agree.
    /// </summary>
    public static TheoryData<bool[], bool, string[]> StartCases => new()
    {
        { [true, true], true, ["t0", "t1", "start"] },
        { [false, true], false, ["t0"] },          // the first refusal ends the asking
        { [true, false], false, ["t0", "t1"] },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_tryers_must_all_agree(bool[] answers, bool started, string[] calls)
    {
        for (int i = 0; i < answers.Length; i++) StartTryer("t" + i, answers[i]);
        // The listener records a different word if Active is not yet true, so the comparison of
        // calls also proves that the state changes before listeners hear of it.
        _activity.AddStartListener(() => _calls.Add(_activity.Active ? "start" : "start while inactive"));
        Assert.Equal(started, _activity.TryStart());
        Assert.Equal(started, _activity.Active);
        Assert.Equal(calls, _calls);
    }

    [Fact]
    public void Start_without_tryers_is_refused_with_a_warning()
    {
        Assert.False(_activity.TryStart());
        Assert.False(_activity.Active);
        Assert.True(Log.Contains("[Activity] - You tried to start an activity which has no tryer (if no one checks if the activity can start, it won't start).", LogLevel.Warning));
    }

    [Fact]
    public void Starting_an_active_activity_asks_nobody()
    {
        StartTryer("t", true);
        Assert.True(_activity.TryStart());
        // Drops the "t" from the first start, so that an empty list afterwards speaks for the
        // second attempt alone.
        _calls.Clear();
        Assert.False(_activity.TryStart());
        Assert.Empty(_calls);
    }

    [Fact]
    public void Without_a_stop_tryer_only_ForceStop_ends_it()
    {
        StartTryer("t", true);
        int stops = 0;
        _activity.AddStopListener(() => stops++);
        _activity.TryStart();
        Assert.False(_activity.TryStop());
        Assert.True(_activity.Active);
        // A missing stop tryer refuses without a log entry, unlike a missing start tryer, which
        // warns.
        Assert.False(Log.Contains("[Activity]"));
        _activity.ForceStop();
        Assert.False(_activity.Active);
        Assert.Equal(1, stops);
        _activity.ForceStop(); // already stopped: nobody hears it
        Assert.Equal(1, stops);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Stop_tryers_decide_the_stop(bool answer, bool stopped)
    {
        StartTryer("start", true);
        StopTryer("stop", answer);
        // Starts as true, so the check below passes only if the listener really ran and saw the
        // activity already inactive.
        bool activeInListener = true;
        _activity.AddStopListener(() => activeInListener = _activity.Active);
        _activity.TryStart();
        Assert.Equal(stopped, _activity.TryStop());
        Assert.Equal(!stopped, _activity.Active);
        if (stopped) Assert.False(activeInListener);
    }

    [Fact]
    public void Stopping_an_inactive_activity_asks_nobody()
    {
        StopTryer("stop", true);
        Assert.False(_activity.TryStop());
        Assert.Empty(_calls);
    }

    [Fact]
    public void Force_start_skips_tryers_and_notifies_once()
    {
        // This tryer would refuse TryStart. The forced start succeeds without asking it, and the
        // second one finds the activity active and notifies nobody.
        StartTryer("t", false);
        int starts = 0;
        _activity.AddStartListener(() => starts++);
        _activity.ForceStart();
        _activity.ForceStart();
        Assert.True(_activity.Active);
        Assert.Equal(1, starts);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Removed_start_tryer_is_no_longer_asked()
    {
        // Kept in a variable because removal needs the same delegate that was added. If it stayed
        // in the list, its refusal would block the start.
        TryerDelegate refuse = () => false;
        _activity.AddStartTryer(refuse);
        StartTryer("t", true);
        _activity.RemoveStartTryer(refuse);
        Assert.True(_activity.TryStart());
    }

    [Fact]
    public void A_tryer_added_while_asking_waits_for_the_next_round()
    {
        bool lateAsked = false;
        // The inner assignment has the value true, so that lambda is itself a valid tryer that
        // agrees.
        _activity.AddStartTryer(() => { _activity.AddStartTryer(() => lateAsked = true); return false; });
        _activity.TryStart();
        Assert.False(lateAsked);
    }
}
