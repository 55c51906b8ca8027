using Eradication.Desktop.Scripting;
using Eradication.Engine;

namespace Eradication.Desktop.Launch;

/// <summary>
/// When a run ends and with which exit code: the script (done or failed), --seconds, or the game quitting.
/// Without --seconds a scripted run ends with its script; with it, the run lasts the seconds whatever the script does.
/// </summary>
internal sealed class RunControl
{
    readonly GameSession session;
    readonly World world;
    readonly LaunchOptions options;
    readonly TextWriter output, error;
    bool scriptReported;

    public RunControl(GameSession session, LaunchOptions options, ScriptRunner? script, TextWriter output, TextWriter error)
    {
        this.session = session;
        world = session.World;
        this.options = options;
        this.output = output;
        this.error = error;
        Script = script;
    }

    public ScriptRunner? Script { get; }
    public int ExitCode { get; private set; } = ExitCodes.Done;

    /// <summary>Called before each frame with the real length of the previous one; false when the run ends now.</summary>
    public bool BeginFrame(double previousFrame)
    {
        if (session.QuitRequested) return false;
        if (options.Seconds is double limit && world.Clock.RealTime >= limit - 1e-9)
        {
            if (Script is { State: ScriptState.Running })
                output.WriteLine($"stopped after {LaunchCommand.Format(limit)} s with the script still at line {Script.CurrentLine}");
            return false;
        }
        if (Script != null && !scriptReported)
        {
            var state = Script.Tick(previousFrame);
            if (state == ScriptState.Failed)
            {
                scriptReported = true;
                error.WriteLine(Script.Failure);
                ExitCode = ExitCodes.ScriptFailed;
                return false;
            }
            if (state == ScriptState.Done)
            {
                scriptReported = true;
                output.WriteLine($"script {options.Script}: all lines passed");
                if (options.Seconds == null) return false;
            }
        }
        return true;
    }
}
