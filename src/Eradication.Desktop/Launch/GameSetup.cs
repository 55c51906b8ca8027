using Eradication.Desktop.Smoke;
using Eradication.Engine;

namespace Eradication.Desktop.Launch;

/// <summary>A problem with the game's own files or folders, told to the player in one line.</summary>
internal sealed class GameDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Puts together the world the program runs: scenes, saved progress, analytics, log.</summary>
internal static class GameSetup
{
    /// <summary>Scenes built in code by the program itself.</summary>
    public static CodeSceneSource CodeScenes() => new CodeSceneSource().Scene(SmokeScene.Name, SmokeScene.Build);

    public static World CreateWorld(LaunchOptions options, GameLog log)
    {
        if (options.DataDir != null)
        {
            try { Directory.CreateDirectory(options.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new GameDataException($"cannot use data folder '{options.DataDir}': {e.Message}", e);
            }
        }
        // SEAM(persist, scenefiles): saved progress, analytics, log files and scene files replace these stand-ins.
        var code = CodeScenes();
        var table = new SceneTable(new[] { SmokeScene.Name });
        return new World(new WorldOptions
        {
            Table = table,
            Scenes = code,
            Templates = code,
            Log = log,
        });
    }

    /// <summary>The scene to start in: the one asked for, else the first of the table.</summary>
    public static string? StartScene(World world, LaunchOptions options) => options.Scene ?? world.Table.NameAt(0);
}
