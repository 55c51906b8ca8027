namespace Eradication.Engine;

/// <summary>A sound by name with its length in seconds at pitch 1. The desktop makes the samples; the engine only needs
/// the length to know when a sound ends.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float length)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive time");
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>The library clip of that name, or null.</summary>
    public static SoundClip? Named(string name) => SoundLibrary.Find(name);

    public override string ToString() => Name;
}

/// <summary>
/// The sounds this game ships, all made in code at start-up. Scene data names clips by these names.
/// </summary>
public static class SoundLibrary
{
    public const string Pistol = "pistol", Rifle = "rifle", Shotgun = "shotgun", Sniper = "sniper";
    public const string Click = "click", Pickup = "pickup", Hit = "hit", Explosion = "explosion";
    public const string Footstep = "footstep", Walk = "walk", Run = "run", CrouchWalk = "crouch_walk", Climb = "climb";
    public const string Jump = "jump", Land = "land", Hurt1 = "hurt1", Hurt2 = "hurt2", Hurt3 = "hurt3";
    public const string Kill1 = "kill1", Kill2 = "kill2", Kill3 = "kill3", Headshot = "headshot";
    public const string Win = "win", Fail = "fail", Typing = "typing", Music = "music";

    static readonly SoundClip[] all =
    {
        new(Pistol, 0.45f), new(Rifle, 0.35f), new(Shotgun, 0.8f), new(Sniper, 1.2f),
        new(Click, 0.06f), new(Pickup, 0.45f), new(Hit, 0.2f), new(Explosion, 1.8f),
        new(Footstep, 0.14f), new(Walk, 1.0f), new(Run, 0.6f), new(CrouchWalk, 1.4f), new(Climb, 1.0f),
        new(Jump, 0.25f), new(Land, 0.25f), new(Hurt1, 0.35f), new(Hurt2, 0.4f), new(Hurt3, 0.3f),
        new(Kill1, 0.6f), new(Kill2, 0.7f), new(Kill3, 0.55f), new(Headshot, 0.6f),
        new(Win, 2.0f), new(Fail, 1.6f), new(Typing, 0.035f), new(Music, 16.0f),
    };

    static readonly Dictionary<string, SoundClip> byName = all.ToDictionary(c => c.Name, StringComparer.Ordinal);

    public static IReadOnlyList<SoundClip> All => all;

    public static SoundClip? Find(string name) => byName.GetValueOrDefault(name);
}
