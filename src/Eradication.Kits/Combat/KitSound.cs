using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The positional one-shot sound player: a clip once at a point, gone by itself when it ends.</summary>
public static class KitSound
{
    // Nobody holds these sounds, so their voices are used again: a firefight allocates none.
    public static void PlayAt(World world, SoundClip? clip, Vector3 position, float volume = 1f, float spatialBlend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f) =>
        world.Audio.PlayAtAndForget(clip, position, volume, pitch, spatialBlend, minDistance, maxDistance);

    /// <summary>The same by clip name; an unknown name is logged once and plays nothing.</summary>
    public static void PlayAt(World world, string clip, Vector3 position, float volume = 1f, float spatialBlend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var c = SoundClip.Named(clip);
        if (c == null)
        {
            world.Log.Once("kit-sound:" + clip, LogLevel.Warning, $"no sound named '{clip}'");
            return;
        }
        PlayAt(world, c, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }
}
