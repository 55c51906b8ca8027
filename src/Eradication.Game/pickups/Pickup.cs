using System.Collections;
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// What the cash, health and ammunition pickups share: the player walks into the trigger, the pickup hides and
/// stops sensing, plays its effect and sound over ducked music, pays 0.5 s later, brings the music back a second
/// after that and is gone 2.5 s after the touch. All waits are game time, so a paused level holds them.
/// </summary>
public abstract class Pickup : Behaviour
{
    public const string PlayerTag = "Player";
    public const float DuckedMusicVolume = 0.1f, MusicVolume = 0.5f;
    public const double RewardDelay = 0.5, MusicDelay = 1, RemoveDelay = 1;
    /// <summary>Where a pickup's gain floats up from, above its spot.</summary>
    protected static readonly Vector3 LabelRise = new(0, 1.2f, 0);

    [Description("Effect spawned where the pickup is taken.")]
    public SceneObject? effect;
    [Description("How fast the look turns while the pickup waits, degrees a second (0 keeps it still).")]
    public float spin = 90f;

    /// <summary>How many of the first children are the pickup's look.</summary>
    protected abstract int VisualChildren { get; }

    /// <summary>Pays the player.</summary>
    protected abstract void Reward();

    /// <summary>Runs just before the pickup goes.</summary>
    protected virtual void BeforeRemoval() { }

    protected override void OnTriggerBegin(Collider other) => StartRoutine(Take(other));

    protected override void OnFrame()
    {
        // A slow turn makes a pickup stand out from the props around it.
        if (spin == 0 || Object.Children.Count == 0) return;
        var look = Object.Children[0];
        if (look.ActiveSelf) look.Rotate(new Vector3(0, spin * Time.DeltaTime, 0), inLocalSpace: false);
    }

    IEnumerator Take(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag)) yield break;
        // No second entry may pay again. Turning the box solid would do that too, but it would leave an invisible
        // wall in the player's path for the rest of the routine, so the box goes out of the simulation instead.
        if (Object.Get<BoxCollider>() is { } box) box.Enabled = false;
        for (int i = 0; i < VisualChildren && i < Object.Children.Count; i++) Object.Children[i].SetActive(false);
        if (effect != null)
        {
            Object.Rotation = effect.Rotation;
            Clone(effect, Object.Position, effect.Rotation).SetActive(true);
        }
        var gp = GamePlayController.instance.OrNull();
        if (gp?.BG_Music != null) gp.BG_Music.Volume = DuckedMusicVolume;
        gp?.itemPickUp?.Play();
        yield return Wait.Seconds(RewardDelay);
        Reward();
        yield return Wait.Seconds(MusicDelay);
        gp = GamePlayController.instance.OrNull();
        if (gp?.BG_Music != null) gp.BG_Music.Volume = MusicVolume;
        yield return Wait.Seconds(RemoveDelay);
        BeforeRemoval();
        World.Log.Info($"{Object.Name} taken by {other.Object.Name}");
        Destroy(Object);
    }
}
