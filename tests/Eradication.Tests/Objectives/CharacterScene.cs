/*
 * Sets up a small third-person scene that tests can step by hand. The constructor builds the
 * player inside the NewScene callback, runs the caller's extra setup and then one frame, so the
 * fields are filled by the time it returns. Tests add enemies with AddEnemy and move time with
 * Seconds.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Objectives;

/// <summary>A headless floor with the third-person player at the origin facing -Z, and room for AI characters.</summary>
sealed class CharacterScene
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public SceneObject Player = null!;
    public CharacterMotor Motor = null!;
    public PlayerHealth Health = null!;

    public CharacterScene(Action<Scene>? extra = null, params int[] startWeapons)
    {
        Host.NewScene(s =>
        {
            Player = ThirdPersonKit.BuildPlayer();
            Player.Get<ThirdPersonRig>()!.StartWeapons = startWeapons.ToList();
            Player.Get<ThirdPersonRig>()!.CaptureCursor = false;
            s.Add(Player);
            Motor = Player.Get<CharacterMotor>()!;
            Health = Player.Get<PlayerHealth>()!;
            // Runs after the player is in the scene, so the callback may already use Player, Motor
            // and Health.
            extra?.Invoke(s);
        });
        Host.Frames(1);
    }

    /// <summary>
    /// No frame is run here, so a caller must step the host before expecting the enemy to act.
    /// </summary>
    public AiCharacter AddEnemy(Vector3 at, float yaw = 0, CharacterKind kind = CharacterKind.Soldier)
    {
        var o = ThirdPersonKit.BuildEnemy(kind);
        o.LocalPosition = at;
        o.LocalRotation = Angles.FromEuler(0, yaw, 0);
        World.Scene.Add(o);
        return o.Get<AiCharacter>()!;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.05 s at 0.02 s a frame gives
    /// 3 frames.
    /// </summary>
    public void Seconds(double s) => Host.Frames((int)Math.Ceiling(s / Host.FrameTime));

    /// <summary>
    /// Distance along the floor, with height ignored: (0, 5, 0) to (3, 0, 4) gives 5.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
