using Raylib_cs;

namespace Eradication.Bench;

/// <summary>
/// What the game's start-up is compared with, timed as whole processes: a bare raylib window that shows one frame
/// and closes (against the game's first title frame, `--seconds 0`), and a program that prints one line (against a
/// headless start that runs no frame). Compare like with like: the game published for release is held to these
/// baselines published the same way,
/// <c>dotnet publish -c Release -r linux-x64 -p:PublishReadyToRun=true -p:SelfContained=true -p:PublishReadyToRunComposite=true
/// -p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3 bench/Eradication.Bench</c> (what the game's project sets
/// for a platform build), and a plain <c>dotnet build -c Release</c> of the game to a plain one of this.
/// </summary>
internal static class StartupBaselines
{
    public static int FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "first frame");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.DrawText("first frame", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first frame on screen {since.TotalMilliseconds:F0} ms after launch");
        Raylib.CloseWindow();
        return 0;
    }
}
