using System.Runtime.CompilerServices;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Where the game plugs into the third-person characters, one set per world. The player's own death goes through
/// <see cref="KitHooks.PlayerDied"/> (the player carries <see cref="PlayerHealth"/>), so it is not repeated here.
/// </summary>
public sealed class ThirdPersonHooks
{
    static readonly ConditionalWeakTable<World, ThirdPersonHooks> perWorld = new();

    public static ThirdPersonHooks Of(World world) => perWorld.GetValue(world, static _ => new ThirdPersonHooks());

    /// <summary>An AI character died; runs once per death, before its body goes down.</summary>
    public Action<AiCharacter>? EnemyDied { get; set; }

    /// <summary>The destruction effect took out an object that carries a <see cref="MissionObject"/>.</summary>
    public Action<SceneObject>? MissionObjectDestroyed { get; set; }

    internal static void Run(World world, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { world.Log.Error($"{what} hook failed: {e.GetType().Name}: {e.Message}"); }
    }
}
