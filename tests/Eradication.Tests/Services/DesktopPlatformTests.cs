/*
 * Checks how the desktop platform opens web addresses and how it passes on quit and unload
 * requests. Address tests replace the process starter with Recorder.Start, so nothing is launched
 * and the start information can be examined. One test leaves the real starter in place to see a
 * failed start, and the last goes through a World to check the order of saving and quitting.
 */
using System.Diagnostics;
using Eradication.Engine;

namespace Eradication.Tests.Services;

public class DesktopPlatformTests
{
    sealed class Recorder
    {
        public readonly List<ProcessStartInfo> Started = new();
        /// <summary>
        /// Returns null in place of a process; OpenUrl still has to report success, so a null
        /// result does not count as a failed start.
        /// </summary>
        public IDisposable? Start(ProcessStartInfo info) { Started.Add(info); return null; }
    }

    /// <summary>
    /// The second column is the address after parsing: outer spaces are trimmed, scheme and host
    /// are lower-cased, an empty path becomes a slash and inner spaces become %20. Characters such
    /// as ; &amp; and $ stay as they are, since no shell reads them.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store", "https://example.com/store")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b?q=1 2", "https://example.com/a%20b?q=1%202")]
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/--help", "https://example.com/--help")]
    [InlineData("https://example.com/a;rm -rf ~&b=$(id)", "https://example.com/a;rm%20-rf%20~&b=$(id)")]
    public void A_web_address_goes_to_the_opener_as_one_escaped_argument_without_a_shell(string url, string passed)
    {
        var rec = new Recorder();
        var platform = new DesktopPlatform(new GameLog(), "xdg-open", rec.Start);

        Assert.True(platform.OpenUrl(url));

        var info = Assert.Single(rec.Started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The address must be one list entry. Arguments stays empty because it is the other way to
        // pass a command line, and .NET does not allow both to be used at once.
        Assert.Equal([passed], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// Covers other schemes, bare paths, option-like text, a missing or malformed host, a line
    /// break, and empty and null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e /bin/sh")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\n--option")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_web_address_is_refused_logged_and_never_started(string? url)
    {
        var rec = new Recorder();
        var log = new GameLog();
        var platform = new DesktopPlatform(log, "xdg-open", rec.Start);

        Assert.False(platform.OpenUrl(url!));
        // The shared rule and the recording platform must give the same answer as the real one, so
        // that tests using the recording platform see the same refusals.
        Assert.False(UrlRules.IsWebAddress(url));
        Assert.False(new RecordingPlatform().OpenUrl(url!));
        Assert.Empty(rec.Started);
        Assert.True(log.Contains("only http and https", LogLevel.Warning));
        // Single also demands exactly one entry per refusal, and the address with a line break
        // must not split it into two lines.
        Assert.DoesNotContain('\n', log.Entries.Single().Message);
    }

    [Fact]
    public void A_missing_opener_is_logged_once_and_not_thrown()
    {
        var log = new GameLog();
        // With no starter passed in, a real start is attempted; the random name makes sure that no
        // such program exists.
        var platform = new DesktopPlatform(log, "eradication-no-such-opener-" + Guid.NewGuid().ToString("N"));

        Assert.False(platform.OpenUrl("https://example.com/"));
        Assert.False(platform.OpenUrl("https://example.com/again"));

        // Both calls fail, but only the first writes to the log.
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("could not be started", line.Message);
    }

    [Fact]
    public void Quit_and_unload_raise_their_flag_and_event_once()
    {
        var platform = new DesktopPlatform(new GameLog(), "xdg-open", _ => null);
        int quits = 0, unloads = 0;
        platform.QuitAsked += () => quits++;
        platform.UnloadAsked += () => unloads++;

        platform.Quit();
        // The second call must not raise the event again, which the count of 1 below confirms.
        platform.Quit();
        Assert.True(platform.QuitRequested);
        // Quitting and unloading are tracked apart, so asking for one must not set the other.
        Assert.False(platform.UnloadRequested);
        platform.Unload();
        Assert.True(platform.UnloadRequested);
        Assert.Equal((1, 1), (quits, unloads));
    }

    [Fact]
    public void The_world_quitting_saves_first_and_then_tells_the_platform()
    {
        var prefs = new MemoryPreferences();
        var platform = new DesktopPlatform(new GameLog(), "xdg-open", _ => null);
        bool savedBeforeQuit = false;
        // The number of saves is read inside the event, because a check after Quit returns could
        // not tell whether the save came first.
        platform.QuitAsked += () => savedBeforeQuit = prefs.Saves > 0;
        var world = new World(new WorldOptions { Prefs = prefs, Platform = platform });

        world.Quit();

        Assert.True(platform.QuitRequested);
        Assert.True(savedBeforeQuit);
    }
}
