/*
 * Tests two pieces used before the command line has been parsed: the quick look at the raw
 * arguments that decides whether a window may open early, and the log sink that keeps its lines
 * back until released. The argument check has to say no to headless runs in each spelling, to help
 * and version, and to response files and bracketed directives.
 */
using Eradication.Desktop.Launch;
using Eradication.Engine;

namespace Eradication.Tests.Desktop;

public class EarlyStartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--scene", "menu 1", "--data-dir", "d")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--scene", "Smoke", "--headless")]
    [InlineData(false, "--headless=true")]
    [InlineData(false, "--headless:true")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    [InlineData(false, "@options.rsp")]
    [InlineData(false, "[diagram]", "--scene", "Smoke")]
    public void Only_a_command_line_that_can_be_a_window_run_opens_the_window_before_it_is_parsed(bool opens, params string[] args)
    {
        Assert.Equal(opens, EarlyWindow.MayBeWindowRun(args));
    }

    sealed class Lines : ILogSink
    {
        public readonly List<string> Seen = new();
        public void Write(in LogEntry entry) => Seen.Add(entry.Message);
    }

    /// <summary>
    /// The line logged after the first release has to follow the two held ones, and the second
    /// release must not tell any of them again.
    /// </summary>
    [Fact]
    public void Held_log_lines_are_told_in_order_once_released_and_never_before()
    {
        var lines = new Lines();
        var held = new HeldLogSink(lines);
        var log = new GameLog();
        log.AddSink(held);
        log.Warn("one");
        log.Info("two");
        Assert.Empty(lines.Seen);
        held.Release();
        log.Error("three");
        held.Release();
        Assert.Equal(new[] { "one", "two", "three" }, lines.Seen);
    }
}
