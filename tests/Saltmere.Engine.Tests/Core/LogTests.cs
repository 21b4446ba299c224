/*
 * Checks that repeated log messages are limited and that log files rotate. The throttling tests
 * write through a Log into a RecordingLogSink, then either call Flush themselves or let
 * GameHost.Step end the frame, which is when the summaries appear. The file tests work on a
 * FileLogSink inside a TempDir, so each starts with an empty folder and leaves nothing for the
 * next.
 */
namespace Saltmere.Engine.Tests.Core;

public class LogTests
{
    private static (Log Log, RecordingLogSink Sink) NewLog()
    {
        var log = new Log();
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    [Fact]
    public void Repeats_of_a_kind_are_written_a_few_times_then_counted_and_summarised_at_the_frames_end()
    {
        var (log, sink) = NewLog();
        for (int i = 0; i < 1000; i++) log.Error("There are no object to restore");
        // The eight texts differ by their number, so the third argument is what makes them one
        // kind. Five are written and three are counted.
        for (int i = 0; i < 8; i++) log.Error($"Can't deserialize item {i}\n   at Somewhere()", null, "Can't deserialize item");
        log.Warning("said once");

        Assert.Equal(Log.RepeatsWritten, sink.Count("There are no object to restore"));
        Assert.Equal(Log.RepeatsWritten, sink.Count("Can't deserialize item"));
        Assert.True(sink.Contains("said once"));

        log.Flush();
        Assert.True(sink.Contains("995 more messages like this were left out: There are no object to restore", LogLevel.Error));
        Assert.True(sink.Contains("3 more messages like this were left out: Can't deserialize item", LogLevel.Error));
        // With RepeatsWritten at 5 this makes 13 entries: two kinds of five, the single warning
        // and the two summaries.
        Assert.Equal(2 * Log.RepeatsWritten + 3, sink.Entries.Count);

        // The next frame counts anew.
        log.Error("There are no object to restore");
        // The first five, the summary, and the next frame's first.
        Assert.Equal(Log.RepeatsWritten + 2, sink.Count("There are no object to restore", LogLevel.Error));
    }

    [Fact]
    public void The_world_summarises_at_the_end_of_each_frame()
    {
        using var host = new GameHost();
        for (int i = 0; i < 20; i++) host.Log.Warning("again");
        // Nothing here calls Flush, so the summary must come from the step itself: 20 warnings
        // less the 5 written leaves 15.
        host.Step();
        Assert.True(host.Recorded!.Contains("15 more messages like this were left out: again", LogLevel.Warning));
    }

    [Fact]
    public void The_logs_of_the_two_runs_before_are_kept()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "Saltmere.log");
        for (int run = 1; run <= 4; run++)
        {
            // The sink is disposed at the end of each pass, so the file is closed before the next
            // run opens the same path and moves the older logs along. After four runs, run 1 has
            // dropped off the end.
            using var sink = new FileLogSink(path);
            Assert.True(sink.IsOpen);
            sink.Write(new LogEntry(LogLevel.Info, $"run {run}", null, 0));
        }
        Assert.Contains("run 4", File.ReadAllText(path));
        Assert.Contains("run 3", File.ReadAllText(path + ".1"));
        Assert.Contains("run 2", File.ReadAllText(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_says_why_and_writing_to_it_is_harmless()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "");
        // The parent of this path is an ordinary file, so the log can't be created there.
        using var sink = new FileLogSink(Path.Combine(blocker, "Saltmere.log"));
        Assert.False(sink.IsOpen);
        Assert.False(string.IsNullOrEmpty(sink.Problem));
        sink.Write(new LogEntry(LogLevel.Error, "lost", null, 0));
    }
}
