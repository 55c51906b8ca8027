using Eradication.SaveProbe;

namespace Eradication.Tests.Robustness;

/// <summary>Broken forms of every kind of file a player may edit: the game never throws or waits, keeps the
/// player's bytes, saves good files afterwards, and says what is wrong in one bounded line.</summary>
public class ErrorBoundTests
{
    public static TheoryData<string> Kinds => new(FileKinds.All.Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_message_about_a_broken_file_is_one_bounded_line_and_nothing_is_lost(string name)
    {
        var kind = FileKinds.All.Single(k => k.Name == name);
        var t = Bench.MutateKind(kind, count: 40, seed: 4242 + name.Length);
        Assert.True(t.Corrupt + t.Lost + t.Crashes + t.Hangs + t.OverBound == 0,
            $"{t}\n{string.Join("\n", Bench.Notes.Where(n => n.StartsWith(name, StringComparison.Ordinal)))}");
        Assert.InRange(t.Longest, 1, Eradication.Engine.ErrorText.MaxLine);
    }
}
