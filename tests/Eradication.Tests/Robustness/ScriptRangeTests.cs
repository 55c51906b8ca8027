/*
 * Checks that scripts are refused when they are read if a number is out of range, and that errors
 * about them stay short. Most cases go straight to Script.Parse; the others run the whole program
 * to see its exit code and error text. Exit code 2 marks a script that could not be read, and 1 a
 * script that ran and failed.
 */
using Eradication.Desktop.Launch;
using Eradication.Desktop.Scripting;
using Eradication.Tests.Services;

namespace Eradication.Tests.Robustness;

/// <summary>Every number in a script is checked when the file is read, so no line can run for ever.</summary>
public class ScriptRangeTests
{
    /// <summary>
    /// A null problem means the line must be accepted. The limit itself is allowed: "wait 86400"
    /// passes while "wait 86400.5" is refused.
    /// </summary>
    [Theory]
    [InlineData("wait 86400", null)]
    [InlineData("wait 0", null)]
    [InlineData("wait 86400.5", "at most 86400")]
    [InlineData("wait 1e308", "at most 86400")]
    [InlineData("wait NaN", "not a number of seconds")]
    [InlineData("wait Infinity", "not a number of seconds")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("key W 1e308", "at most 86400")]
    [InlineData("drag 0 0 10 10 1e9", "at most 86400")]
    [InlineData("click 100 200", null)]
    [InlineData("click 1e30 0", "out of range")]
    [InlineData("pointer 0 -1e30", "out of range")]
    [InlineData("look 1e12 0", "out of range")]
    [InlineData("look 0 -Infinity", "not a number")]
    [InlineData("press OnLevel 3", null)]
    [InlineData("press OnLevel 2147483647", "out of range")]
    public void Numbers_out_of_their_range_are_refused_with_file_and_line(string line, string? problem)
    {
        var script = Script.Parse("wait 1\n" + line + "\n", "s.txt");
        if (problem == null)
        {
            Assert.True(script.IsValid, string.Join("; ", script.Errors.Select(script.Describe)));
            return;
        }
        var e = Assert.Single(script.Errors);
        Assert.Equal(2, e.Line);
        Assert.StartsWith("s.txt:2: ", script.Describe(e));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_line_of_any_length_gives_a_short_message_when_read_and_when_run()
    {
        using var dir = new TempFolder();
        // Five million characters must still give a description of at most 120, so the word cannot
        // be quoted whole.
        var script = Script.Parse("press " + new string('x', 5_000_000) + "\n", "long.txt");
        var e = Assert.Single(script.Errors);
        Assert.True(script.Describe(e).Length <= 120, script.Describe(e));

        var file = dir.File("run.txt");
        // This line is well formed and fails only when run, so it tests the second place where a
        // long text could reach a message.
        File.WriteAllText(file, "expect text Nowhere " + new string('y', 4000) + "\n");
        var error = new StringWriter();
        int code = GameProgram.Run(["--headless", "--data-dir", dir.File("data"), "--scene", "Smoke", "--script", file], new StringWriter(), error);
        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().Trim().Split('\n'));
        Assert.InRange(line.Length, 20, Eradication.Engine.ErrorText.MaxLine);
    }

    [Fact]
    public void A_directory_or_a_pipe_given_as_the_script_is_named_for_what_it_is()
    {
        using var dir = new TempFolder();
        var fifo = dir.File("pipe.txt");
        ProgressFileKindsTests.MakeFifo(fifo);
        // The temporary folder itself serves as the directory given for a script.
        foreach (var (path, said) in new[] { (dir.Path, "is a directory"), (fifo, "is not a plain file") })
        {
            var error = new StringWriter();
            // Reading a pipe without a writer could block, so the program runs on a task with a
            // limit of 20 seconds.
            var run = Task.Run(() => GameProgram.Run(["--headless", "--data-dir", dir.File("data"), "--scene", "Smoke", "--script", path], new StringWriter(), error));
            Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the program waited on the script");
            Assert.Equal(2, run.Result);
            Assert.Contains(said, error.ToString());
            Assert.Single(error.ToString().Trim().Split('\n'));
        }
    }
}
