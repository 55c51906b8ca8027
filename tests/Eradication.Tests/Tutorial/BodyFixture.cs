/*
 * Builds the scene that the stand-alone body's tests run in and hands out its parts as fields. The
 * constructor creates floor, read-outs, player and camera, wires them to the controller by hand,
 * then runs tune and extra. It next plays two frames and calls Settle, so a test starts with a
 * body at rest on the ground. Anything that happens while it comes to rest, such as a fall from a
 * high start, is over when the constructor returns.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>
/// The stand-alone body on a wide floor at the origin, facing -Z: capsule, controller, the two look components,
/// the view camera, the health read-out and the pain overlay. <paramref name="extra"/> adds to the scene.
/// </summary>
sealed class BodyScene
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    /// <summary>
    /// These fields are filled inside the NewScene callback, and are all set by the time extra
    /// runs.
    /// </summary>
    public SceneObject Player = null!, Camera = null!;
    public playercontroller Body = null!;
    public playerrotate Yaw = null!;
    public camerarotate Pitch = null!;
    public UiText Readout = null!;
    public UiRawImage Pain = null!;
    public SoundEmitter Steps = null!, Voice = null!;

    public BodyScene(Action<Scene>? extra = null, Action<playercontroller>? tune = null, Vector3 start = default)
    {
        Host.NewScene(s =>
        {
            var floor = s.Create("Floor");
            // The box is 1 metre thick, so its centre at -0.5 puts the walking surface at height
            // 0.
            floor.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.LocalScale = new Vector3(60, 1, 60);
            floor.Add<BoxCollider>();

            var hud = s.Create("HUD");
            hud.Add<Canvas>();
            Readout = s.Create("Value", hud).Add<UiText>();
            Pain = s.Create("Pain", hud).Add<UiRawImage>();

            Player = s.Create("Player");
            Player.Tag = "Player";
            Player.LocalPosition = start;
            // A height of 2 around a centre of 1 puts the capsule's feet at the object's origin,
            // so Player.Position.Y is the height of the feet.
            Player.Add(new CharacterMover { Height = 2, Radius = 0.4f, Center = new Vector3(0, 1, 0) });
            Body = Player.Add<playercontroller>();
            Yaw = Player.Add<playerrotate>();
            Player.Add<weaponselector>();
            Camera = s.Create("Main Camera", Player);
            Camera.Tag = CameraView.MainTag;
            Camera.LocalPosition = new Vector3(0, 1.75f, 0);
            Camera.Add<CameraView>();
            Pitch = Camera.Add<camerarotate>();
            Steps = s.Create("Steps", Player).Add<SoundEmitter>();
            Voice = s.Create("Voice", Player).Add<SoundEmitter>();
            Body.mycamera = Camera;
            // View and recoil share one camera object here.
            Body.recoilCamera = Camera;
            Body.healthtext = Readout;
            Body.painflashtexture = Pain;
            Body.myAudioSource = Steps;
            Body.myAudioSource2 = Voice;
            Body.walkloop = SoundClip.Named(SoundLibrary.Walk);
            Body.runloop = SoundClip.Named(SoundLibrary.Run);
            Body.crouchloop = SoundClip.Named(SoundLibrary.CrouchWalk);
            Body.climbloop = SoundClip.Named(SoundLibrary.Climb);
            Body.jumpclip = SoundClip.Named(SoundLibrary.Jump);
            Body.landclip = SoundClip.Named(SoundLibrary.Land);
            Body.hurtsounds = new() { SoundClip.Named(SoundLibrary.Hurt1)!, SoundClip.Named(SoundLibrary.Hurt2)!, SoundClip.Named(SoundLibrary.Hurt3)! };
            // Both callbacks come after the wiring and before the first frame. tune can therefore
            // replace any value set above, and extra can use the finished player.
            tune?.Invoke(Body);
            extra?.Invoke(s);
        });
        Host.Frames(2);
        // A start above the floor makes the body fall during this call, so fall damage is already
        // taken off the hit points afterwards.
        Settle();
    }

    /// <summary>Lets the body come to rest on whatever is under it.</summary>
    public void Settle() => Host.RunUntil(() => Body.IsGrounded && Body.prevGrounded, 5);

    public void Seconds(double s) => Host.GameSeconds(s);

    /// <summary>A static box, centre and size in metres.</summary>
    public static SceneObject Block(Scene s, string name, Vector3 centre, Vector3 size)
    {
        var o = s.Create(name);
        o.LocalPosition = centre;
        o.LocalScale = size;
        o.Add<BoxCollider>();
        return o;
    }
}
