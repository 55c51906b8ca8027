/*
 * Checks that each play state maps to an exact time scale and back, and guards the rule that only
 * PlayStates.cs assigns that scale. The second test reads the source tree as text. It therefore
 * needs the repository on disk and not just the built assemblies.
 */
using System.Text.RegularExpressions;
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class PlayStateTests
{
    [Theory]
    [InlineData(PlayState.Playing, 1f)]
    [InlineData(PlayState.Paused, 0f)]
    [InlineData(PlayState.Frozen, 0.000001f)]
    public void Each_state_sets_its_time_scale_and_reads_back(PlayState state, float scale)
    {
        var clock = new Clock();
        clock.Set(state);
        Assert.Equal(scale, clock.TimeScale);
        Assert.Equal(state, clock.State());
    }

    [Fact]
    public void Nothing_but_the_play_states_writes_the_time_scale()
    {
        var src = Path.Combine(AssetRoot.FindInRepository()!, "..", "src");
        // The lookahead rejects comparisons: ".TimeScale = 0" matches, ".TimeScale == 0" does not.
        var writes = new Regex(@"\.TimeScale\s*=(?!=)");
        var found = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && Path.GetFileName(f) != "PlayStates.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => writes.IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}")
            .ToList();
        Assert.True(found.Count == 0, "the time scale is written outside PlayStates: " + string.Join(", ", found));
    }
}
