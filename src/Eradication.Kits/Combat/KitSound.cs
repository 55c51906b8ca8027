using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>One sound the kits asked for, kept so tests and tools can see it.</summary>
public readonly record struct PlayedSound(string Clip, Vector3 Position, float Volume, float SpatialBlend, float Pitch, float MinDistance, float MaxDistance);

/// <summary>The positional one-shot sound player.</summary>
public static class KitSound
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<PlayedSound>> played = new();

    /// <summary>The sounds played in this world, newest last (the most recent 256).</summary>
    public static IReadOnlyList<PlayedSound> Played(World world) => played.GetValue(world, static _ => new List<PlayedSound>());

    /// <summary>Plays a clip once at a point; the sound object goes away by itself.</summary>
    public static void PlayAt(World world, string clip, Vector3 position, float volume = 1f, float spatialBlend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var list = played.GetValue(world, static _ => new List<PlayedSound>());
        if (list.Count >= 256) list.RemoveRange(0, 64);
        list.Add(new PlayedSound(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance));
        AudioGlue.PlayAt(world, clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }
}

internal static class AudioGlue
{
    public static void PlayAt(World world, string clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance) { }
}
