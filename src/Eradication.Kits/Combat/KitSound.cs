using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The positional one-shot sound player: a clip once at a point, gone by itself when it ends.</summary>
public static class KitSound
{
    public static AudioVoice? PlayAt(World world, SoundClip? clip, Vector3 position, float volume = 1f, float spatialBlend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f) =>
        clip == null ? null : world.Audio.PlayAt(clip, position, volume, pitch, spatialBlend, minDistance, maxDistance);

    /// <summary>The same by clip name; an unknown name is logged once and plays nothing.</summary>
    public static AudioVoice? PlayAt(World world, string clip, Vector3 position, float volume = 1f, float spatialBlend = 1f, float pitch = 1f,
        float minDistance = 1f, float maxDistance = 500f)
    {
        if (string.IsNullOrEmpty(clip)) return null;
        var c = SoundClip.Named(clip);
        if (c == null)
        {
            world.Log.Once("kit-sound:" + clip, LogLevel.Warning, $"no sound named '{clip}'");
            return null;
        }
        return PlayAt(world, c, position, volume, spatialBlend, pitch, minDistance, maxDistance);
    }
}
