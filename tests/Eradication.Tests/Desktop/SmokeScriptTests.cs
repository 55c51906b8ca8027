using Eradication.Desktop.Launch;
using Eradication.Desktop.Scripting;

namespace Eradication.Tests.Desktop;

/// <summary>The shipped automation scripts, run headless the way CI runs them. The menu scripts go through the
/// game's process-wide statics, so these run with the other tests that touch them, each from a fresh launch.</summary>
[Collection(Eradication.Tests.Game.GameStaticsCollection.Name)]
public class SmokeScriptTests
{
    public SmokeScriptTests() => Eradication.Tests.Frontend.GameStatics.Reset();

    static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Eradication.slnx"))) return Path.Combine(d.FullName, relative);
        throw new InvalidOperationException("cannot find the repository root");
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(RepoFile("assets/scripts"), "*.txt")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Shipped_scripts_parse_and_pass_headless(string name)
    {
        var path = RepoFile(Path.Combine("assets/scripts", name));
        var script = Script.Load(path);
        Assert.Empty(script.Errors.Select(script.Describe));
        var data = Directory.CreateTempSubdirectory("eradication-smoke-").FullName;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var args = new List<string> { "--headless", "--data-dir", data, "--script", path };
            // A script made for one scene names it in a "# scene: NAME" line.
            var scene = File.ReadLines(path).Select(l => l.Trim())
                .FirstOrDefault(l => l.StartsWith("# scene:", StringComparison.Ordinal))?["# scene:".Length..].Trim();
            if (!string.IsNullOrEmpty(scene)) args.AddRange(new[] { "--scene", scene });
            int code = GameProgram.Run(args.ToArray(), output, error);
            Assert.True(code == 0, $"exit {code}: {error}");
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
