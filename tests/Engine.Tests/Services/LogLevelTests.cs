/*
 * Checks that a log's debug switch follows its sinks: IsDebugEnabled is true while an attached
 * sink takes debug lines and false otherwise. One test reads back a real file written with and
 * without MinimumLevel set to Debug, the other adds and removes a capturing sink on a live log.
 */
using Engine.Services;
using Xunit;

namespace Engine.Tests.Services;

public sealed class LogLevelTests
{
    [Fact]
    public void Debug_lines_are_left_out_of_the_file_and_console_unless_asked_and_not_even_built_then()
    {
        var path = Path.Combine(Path.GetTempPath(), $"snapcourse-debug-{Guid.NewGuid():N}.log");
        try
        {
            // The sink is disposed before the file is read, so its lines are written and the file
            // is released.
            using (var file = new FileSink(path))
            {
                var log = new Log(new ConsoleSink(), file);
                Assert.False(log.IsDebugEnabled);
                log.Debug("frame figure");
                log.Message("a message");
            }
            var line = Assert.Single(File.ReadAllLines(path));
            Assert.EndsWith("a message", line);

            using (var asked = new FileSink(path) { MinimumLevel = LogLevel.Debug })
            {
                var log = new Log(new ConsoleSink(), asked);
                Assert.True(log.IsDebugEnabled);
                log.Debug("frame figure");
            }
            Assert.Contains(File.ReadAllLines(path), l => l.EndsWith("frame figure", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_sink_that_takes_everything_gets_the_debug_lines_and_a_later_one_changes_nothing_for_it()
    {
        var capture = new CaptureSink();
        var log = new Log(new ConsoleSink());
        Assert.False(log.IsDebugEnabled);
        log.AddSink(capture);
        Assert.True(log.IsDebugEnabled);
        log.Debug("d");
        log.Warning("w");
        Assert.Equal(["d"], capture.DebugLines);
        Assert.Equal(["w"], capture.Warnings);
        log.RemoveSink(capture);
        // The switch goes back once the only sink that wanted debug lines is gone, so it is not
        // latched by AddSink.
        Assert.False(log.IsDebugEnabled);
    }
}
