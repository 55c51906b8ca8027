/*
 * Drives a stand-alone first-person body from the input axes in one pass per frame. OnCreated
 * looks up the sibling components, and OnSceneStart sets the first speed, camera height and
 * read-out. OnFrame then builds moveDirection in either the ladder branch or the walk branch,
 * checks for death, eases the camera and feeds the pose parameters; after that it moves the
 * capsule and compares ground contact with the frame before. Damage merely lowers hitpoints, and
 * Die runs from the check inside OnFrame. The vertical speed, pace, air time and jump timer carry
 * over between frames, so the order of the steps matters.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>
/// A first-person body that stands on its own: walks, sprints, crouches, jumps and climbs ladders on the capsule
/// mover, plays its movement and hurt sounds, keeps hit points with regeneration and fall damage, shows them and a
/// pain flash, and dies into a <see cref="Deadplayer"/> copy. It reads the named axes and buttons only, so keys,
/// mouse, gamepad and the on-screen controls drive it alike. Its siblings turn the view (<see cref="playerrotate"/>,
/// <see cref="camerarotate"/>) and carry the weapons (<see cref="weaponselector"/>).
/// </summary>
public sealed class playercontroller : Behaviour, IViewAim, IDamageable
{
    [Description("When false the body does not walk (gravity, jumps and climbing still act).")]
    public bool respondstoInput = true;
    [Description("The view camera; its yaw is the forward of a walk.")]
    public SceneObject? mycamera;
    [NotCloned] public SceneObject? reference;
    [Description("Upward speed a jump starts with, metres per second.")]
    public float jumpHeight = 2f;
    [Description("Seconds on the ground before the next jump.")]
    public float jumpinterval = 1.5f;
    /// <summary>
    /// Measured on the Time.Time clock. Airborne frames off a ladder keep pushing it to now +
    /// jumpinterval, so the wait runs from landing: touching down at 10 s with an interval of 1.5 s
    /// allows a jump after 11.5 s.
    /// </summary>
    public float nextjump = 1.2f;
    public float maxhitpoints = 1000f;
    public float hitpoints = 1000f;
    [Description("Hit points regained per second.")]
    public float regen = 100f;
    [Description("The health read-out (hit points / 10).")]
    public UiText? healthtext;
    [Description("Hurt sounds, a different one each time.")]
    public List<SoundClip> hurtsounds = new();
    [Description("Full-screen pain overlay; its alpha follows the hit points.")]
    public UiRawImage? painflashtexture;
    public float alpha;
    [Description("The object whose camerarotate takes the view kick of a hit.")]
    public SceneObject? recoilCamera;
    public float gravity = 20f;
    public float rotatespeed = 4f;
    public float speed;
    public float normalspeed = 4f;
    public float runspeed = 8f;
    public float crouchspeed = 1f;
    public float crouchHeight = 1f;
    public bool crouching;
    public float normalHeight = 2f;
    public float camerahighposition = 1.75f;
    public float cameralowposition = 0.9f;
    public float cameranewpositionY;
    public Vector3 cameranewposition;
    public float cameranextposition;
    public float dampTime = 2f;
    public float moveAmount, smoothSpeed = 2f;
    public Vector3 forward = -Vector3.UnitZ;
    /// <summary>
    /// A velocity in metres per second. The walk rewrites X and Z, while Y persists between frames:
    /// a jump sets it, gravity lowers it in the air, and the ladder branch replaces it.
    /// </summary>
    public Vector3 moveDirection;
    public Vector3 right;
    public float movespeed;
    public Vector3 localvelocity;
    [Description("True while on a ladder (a ladder volume sets and clears it).")]
    public bool climbladder;
    public Quaternion ladderRotation = Quaternion.Identity;
    [Description("Point the body is pulled to while climbing.")]
    public Vector3 ladderposition;
    [Description("The way to face while climbing.")]
    public Vector3 ladderforward;
    [Description("The way forward input climbs.")]
    public Vector3 climbdirection = Vector3.UnitY;
    public float climbspeed = 2f;
    public bool canclimb = true;
    public Vector3 addVector;
    public bool running;
    public bool canrun = true;
    [Description("Loops the movement sounds; plays the jump at take-off.")]
    public SoundEmitter? myAudioSource;
    [Description("One-shots: leaving the ground, landing, hurt.")]
    public SoundEmitter? myAudioSource2;
    public SoundClip? walkloop, runloop, crouchloop, climbloop;
    public SoundClip? jumpclip, landclip;
    public Vector3 targetDirection;
    public bool canrun2 = true;
    public bool hideselectedweapon;
    public Vector3 targetVelocity;
    [Description("Fall damage factor; 0 for none.")]
    public float falldamage;
    public float airTime;
    [Description("Seconds in the air past which a landing hurts.")]
    public float falltreshold = 2f;
    public bool prevGrounded;
    [Description("Left where the body stood when it dies.")]
    public SceneObject? Deadplayer;
    [Description("The weapon holder; its pose parameters take jump, grounded and speed.")]
    public SceneObject? weaponroot;
    [NotCloned] public PoseParameters? weaponanimator;
    public SceneObject? head;
    [NotCloned] public PoseParameters? headanimator;
    [Description("Layers that count as a ceiling for the crouch toggle.")]
    public int mask = ~(1 << 2);
    [NotCloned] public CharacterMover? controller;
    [NotCloned] public playerrotate? rotatescript;
    [NotCloned] public weaponselector? inventory;
    public float nextcheck;
    [Description("Called once the Deadplayer copy stands in the body's place.")]
    public List<OperationBinding> OnDeath = new();

    [NotCloned] camerarotate? pitchscript;
    [NotCloned] float speedParameter;
    [NotCloned] bool dead;
    /// <summary>
    /// NaN equals no number, so the first ShowHealth that has a text to fill is sure to write it.
    /// </summary>
    [NotCloned] float shownHealth = float.NaN;

    public bool IsDead => dead;
    public bool IsAlive => !dead;

    /// <summary>A hit from the kits (a bullet, a blast, the automation's damage-player) lands as <see cref="Damage"/>.</summary>
    public void ApplyDamage(in DamageInfo hit)
    {
        // Damage makes neither of these checks itself; a negative amount passed there would add
        // hit points.
        if (!dead && hit.Amount > 0) Damage(hit.Amount);
    }
    public bool IsGrounded => controller is { IsGrounded: true };

    protected override void OnCreated()
    {
        reference = new SceneObject("reference");
        World.Scene.Add(reference);
        // Looked up once: changing weaponroot, head or recoilCamera later does not change the
        // cached components. A missing one stays null and its effects are skipped, but without a
        // CharacterMover OnFrame does nothing.
        weaponanimator = weaponroot?.Get<PoseParameters>();
        headanimator = head?.Get<PoseParameters>();
        controller = Get<CharacterMover>();
        rotatescript = Get<playerrotate>();
        inventory = Get<weaponselector>();
        pitchscript = recoilCamera?.Get<camerarotate>();
    }

    protected override void OnSceneStart()
    {
        speed = normalspeed;
        painflashtexture?.FadeAlphaTo(0, 0, true);
        cameranextposition = camerahighposition;
        ShowHealth();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Frozen (the pause dialog), the body takes no input: a jump or crouch pressed then would land later.
        if (dead || controller == null || dt <= 0) return;
        double now = Time.Time;
        var input = World.Input;
        // Contact as the last move left it; it is read again after this frame's Move to detect
        // take-off and landing.
        bool grounded = controller.IsGrounded;

        // 1. The walk's frame follows the camera's yaw only.
        float yaw = (mycamera ?? Object).EulerAngles.Y;
        // A separate scene object that may be gone before the body is; the walk uses forward and
        // right, so it goes on without it.
        if (reference.Exists()) reference!.EulerAngles = new Vector3(0, yaw, 0);
        forward = Vector3.Transform(-Vector3.UnitZ, Angles.FromEuler(0, yaw, 0));
        // Forward is -Z and right +X: right is forward turned a quarter clockwise, seen from above.
        right = new Vector3(-forward.Z, 0, forward.X);

        float h = input.AxisRaw("Horizontal"), v = input.AxisRaw("Vertical");
        // Read before this frame's Move, so the pace, sounds and pose speed below follow the
        // movement already made, not the one being built.
        localvelocity = Object.InverseTransformDirection(controller.Velocity);

        // Climbing starts off the ground, so a body at the foot of a ladder walks or jumps first.
        // canclimb keeps its last grounded value, so one that leaves the ground crouched does not
        // climb.
        if (climbladder && !grounded && canclimb)
        {
            if (inventory != null) inventory.hideweapons = true;
            // A drop from the ladder counts its fall from the point of letting go.
            airTime = 0;
            crouching = false;
            if (myAudioSource != null)
            {
                if (Ratio() >= 0.1f)
                {
                    myAudioSource.Clip = climbloop;
                    if (!myAudioSource.IsPlaying) { myAudioSource.Loop = true; myAudioSource.Play(); }
                }
                else myAudioSource.Stop();
            }
            var d = ladderposition - Object.Position;
            // The pull has unit length whatever the distance, and stops within 0.05 so that the
            // body does not shake around the point.
            addVector = d.Length() > 0.05f ? Vector3.Normalize(d) : Vector3.Zero;
            if (rotatescript != null)
            {
                rotatescript.climbing = true;
                rotatescript.ladderforward = ladderforward;
            }
            // Normalized, so a half-tilted stick climbs at full speed; negative input climbs down.
            targetDirection = Normalized(v * climbdirection);
            // Replaces Y as well, so gravity does not act here, and the climb's upward speed
            // carries into the walk branch on leaving the ladder in the air.
            moveDirection = (targetDirection + addVector) * climbspeed;
        }
        else
        {
            // Rewritten on each live frame off the ladder, as is climbing below, so a value set
            // elsewhere does not last.
            if (inventory != null) inventory.hideweapons = false;
            if (rotatescript != null) rotatescript.climbing = false;
            // Without normalizing, a diagonal of (1, 1) would walk 1.41 times as fast as a
            // straight line.
            targetDirection = Normalized(h * right + v * forward);
            targetVelocity = targetDirection;
            if (grounded)
            {
                airTime = 0;
                if (input.ButtonDown("Crouch")) crouchcheck();
                float height = crouching ? crouchHeight : normalHeight;
                // Half the height keeps the capsule's bottom at the object's origin: height 2
                // centres at 1, height 1 at 0.5.
                controller.Center = new Vector3(0, height * 0.5f, 0);
                controller.Height = height;
                canrun = canrun2 = canclimb = !crouching;
                cameranextposition = crouching ? cameralowposition : camerahighposition;
                if (input.Button("Jump") && now > nextjump)
                {
                    nextjump = (float)(now + jumpinterval);
                    moveDirection.Y = jumpHeight;
                    myAudioSource?.PlayOnce(jumpclip);
                    // Stays true through the air, since it is cleared by a grounded frame without
                    // a jump.
                    SetBool("jump", true);
                    // Flips crouching alone, and not under a low ceiling; capsule, camera height
                    // and canrun follow on the next grounded frame.
                    if (crouching) crouchcheck();
                }
                else SetBool("jump", false);
                // Runs before speed is set below, so the sound is chosen from the previous frame's
                // pace.
                MovementLoop();
            }
            else
            {
                airTime += dt;
                moveDirection.Y -= gravity * dt;
                nextjump = (float)(now + jumpinterval);
                myAudioSource?.Pause();
            }
            // Forward is -Z here: a forward walk has a negative local Z.
            running = input.Button("Fire2") && canrun && canrun2 && -localvelocity.Z > 0.5f;
            speed = running ? runspeed : crouching ? crouchspeed : normalspeed;
            if (respondstoInput)
            {
                targetVelocity = targetDirection * speed;
                moveDirection.X = targetVelocity.X;
                moveDirection.Z = targetVelocity.Z;
            }
            else moveDirection.X = moveDirection.Z = 0;
        }

        // Judged before the move, so damage from a landing further down is tested on the next
        // frame, after that frame's regeneration has been added.
        if (hitpoints <= 0) Die();

        if (mycamera != null)
        {
            var lp = mycamera.LocalPosition;
            // Covers a share of the remaining gap: at dt 0.02 it is 8 %, so crouching from 1.75
            // towards 0.9 first reaches 1.682. The clamp stops frames longer than 0.25 s from
            // overshooting.
            cameranewpositionY = lp.Y + (cameranextposition - lp.Y) * Math.Clamp(dt * 4f, 0f, 1f);
            cameranewposition = new Vector3(lp.X, cameranewpositionY, lp.Z);
            mycamera.LocalPosition = cameranewposition;
        }

        SetBool("grounded", grounded);
        float target = localvelocity.Length();
        // With dampTime 2 each frame closes 5 % of the gap: from 0 towards 4 it gives 0.2, then
        // 0.39. A dampTime of zero or less follows at once.
        speedParameter += (target - speedParameter) * (dampTime > 0 ? Math.Clamp(0.1f / dampTime, 0f, 1f) : 1f);
        weaponanimator?.SetFloat("speed", speedParameter);
        headanimator?.SetFloat("speed", speedParameter);

        // Die may have run earlier in this same frame; a dead body must not move, land or
        // regenerate.
        if (dead) return;
        if (dt > 0) controller.Move(moveDirection * dt);

        bool after = controller.IsGrounded;
        // prevGrounded starts false by default, so the first contact after the start counts as a
        // landing.
        if (prevGrounded && !after) myAudioSource2?.PlayOnce(jumpclip);
        else if (!prevGrounded && after)
        {
            // airTime still holds the whole flight here, because it is reset on the next grounded
            // frame. With a factor of 10, 3 s in the air costs 60 hit points.
            if (airTime > falltreshold) Damage(airTime * falldamage * 2f);
            if (myAudioSource is not { IsPlaying: true } && now > nextcheck) myAudioSource2?.PlayOnce(landclip);
            // Moved on by silent landings too, so of bounces at 10.0, 10.5 and 11.0 s only the
            // first can sound.
            nextcheck = (float)(now + 0.8);
        }
        prevGrounded = after;

        if (hitpoints < maxhitpoints) hitpoints += regen * dt;
        ShowHealth();
        // The scale is a fixed 1000: 750 hit points fade towards an alpha of 0.25.
        painflashtexture?.FadeAlphaTo(1f - hitpoints / 1000f, 0.5f, false);
    }

    /// <summary>
    /// Share of the current pace really reached; zero speed counts as standing still and avoids a
    /// division by zero.
    /// </summary>
    float Ratio() => speed != 0 ? localvelocity.Length() / speed : 0f;

    /// <summary>
    /// Normalizing a zero vector would give NaN, which would then spread into the move.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    void MovementLoop()
    {
        var src = myAudioSource;
        if (src == null) return;
        // At a pace of 4 this means slower than 0.4 metres per second. Pausing keeps the loop's
        // place for the next step.
        if (Ratio() < 0.1f) { src.Pause(); return; }
        // A source with no clip yet takes the pace's loop too, so a first step taken crouched is heard.
        if (speed == runspeed)
        {
            if (src.Clip == null || src.Clip == walkloop || src.Clip == crouchloop) src.Clip = runloop;
        }
        else if (speed != crouchspeed) src.Clip = walkloop;
        else if (src.Clip == null || src.Clip == walkloop || src.Clip == runloop) src.Clip = crouchloop;
        if (!src.IsPlaying)
        {
            src.Loop = true;
            if (src.IsPaused && src.Clip != null && src.EndsAt != null) src.UnPause();
            else src.Play();
        }
    }

    void SetBool(string name, bool value)
    {
        weaponanimator?.SetBool(name, value);
        headanimator?.SetBool(name, value);
    }

    /// <summary>The read-out: hit points / 10, rounded half to even (995 shows 100, 985 shows 98).</summary>
    public static string HealthReadout(float hitpoints) =>
        MathF.Round(hitpoints / 10f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    void ShowHealth()
    {
        if (healthtext == null) return;
        // Written only when the figure changes, so a steady frame makes no new text.
        float tenth = MathF.Round(hitpoints / 10f, MidpointRounding.ToEven);
        if (tenth == shownHealth) return;
        shownHealth = tenth;
        healthtext.Text = HealthReadout(hitpoints);
    }

    /// <summary>Toggles crouching when nothing lies within 2.2 units above the feet; the same test both ways.</summary>
    public void crouchcheck()
    {
        // The ray is longer than the standing height of 2, so a ceiling at 2.1 also blocks the
        // toggle.
        if (World.Physics.Raycast(Object.Position, Vector3.UnitY, 2.2f, mask)) return;
        crouching = !crouching;
    }

    /// <summary>Takes damage (also from a fall): kicks the view, plays a hurt sound, lowers the hit points.</summary>
    public void Damage(float damage)
    {
        // 30 damage sends 10, which at a frame time of 0.02 tips the view 4 degrees.
        pitchscript?.dorecoil(damage / 3f);
        // A movement loop in progress mutes the hurt sound. PickHurt comes last because it
        // reorders the list, which should happen only when its clip will play.
        if (myAudioSource is not { IsPlaying: true } && hitpoints >= 0 && myAudioSource2 != null && PickHurt() is { } clip)
        {
            myAudioSource2.Clip = clip;
            myAudioSource2.Pitch = 0.9f + 0.1f * World.Random.Value;
            myAudioSource2.Play();
        }
        hitpoints -= damage;
    }

    /// <summary>
    /// A hurt clip other than the last one: any but slot 0, and the one played goes to slot 0. One clip is simply
    /// played; none plays nothing.
    /// </summary>
    public SoundClip? PickHurt()
    {
        if (hurtsounds.Count == 0) return null;
        if (hurtsounds.Count == 1) return hurtsounds[0];
        int n = World.Random.Range(1, hurtsounds.Count);
        var clip = hurtsounds[n];
        // From [A, B, C] with n = 2, C plays and the list becomes [C, B, A]; the order of
        // hurtsounds is therefore not stable.
        hurtsounds[n] = hurtsounds[0];
        hurtsounds[0] = clip;
        return clip;
    }

    void Die()
    {
        if (dead) return;
        // Set first, so further hits through ApplyDamage and later frames are ignored.
        dead = true;
        // OnFrame returns before ShowHealth once dead, so the last figure is written here, with
        // -40 shown as 0.
        if (healthtext != null) healthtext.Text = HealthReadout(MathF.Max(0, hitpoints));
        if (Deadplayer != null) Clone(Deadplayer, Object.Position, Object.Rotation).SetActive(true);
        Destroy(Object);
        LookCursor.Set(World, true);
        // Iterates over a copy, since a binding that changed OnDeath would otherwise break the
        // loop.
        foreach (var b in OnDeath.ToArray()) b.Invoke(World);
    }

    /// <summary>Turns the body and tips the view so the camera looks at a point.</summary>
    public void AimAt(Vector3 point)
    {
        var eye = (mycamera ?? Object).Position;
        var to = point - eye;
        var flat = new Vector2(to.X, to.Z);
        // Yaw 0 faces -Z and positive turns left, so a point straight along -X gives 90. A point
        // directly above or below has no yaw, and the body keeps its facing.
        if (flat.LengthSquared() > 1e-8f) rotatescript?.FaceYaw(MathF.Atan2(-to.X, -to.Z) * Angles.Rad2Deg);
        // A point 3 up and 4 away gives about 36.9 degrees; SetPitch applies the view's limits.
        pitchscript?.SetPitch(MathF.Atan2(to.Y, flat.Length()) * Angles.Rad2Deg);
    }
}
