using System.Collections;
using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// A gun lying in the level, taken by bumping into it. An owned gun gets its ammunition topped up; a new gun is added
/// and drawn, giving up another gun first when the player carries the limit. A pickup with <see cref="removeOnUse"/>
/// off stays forever: it hands out the gun, never ammunition.
/// </summary>
/// <remarks>Give it a solid box for the gun and a trigger reaching a little beyond it for the player to touch.</remarks>
public sealed class WeaponPickup : Behaviour
{
    public const string PlayerTag = "Player";
    public const int MagazinesPerTopUp = 6;
    const float Volume = 0.75f, SpatialBlend = 1f, Pitch = 1f, MinDistance = 1f, MaxDistance = 500f;

    [Description("The inventory's weapon object this pickup stands for (found when the scene starts).")]
    public SceneObject? weaponObj;
    [Description("Where the pickup sounds play (its own object, set when the scene starts).")]
    public SceneObject? myTransform;
    [Description("The weapon number this pickup hands over.")]
    public int weaponNumber;
    [Description("List index of the weapon last chosen to be given up.")]
    public int weaponToDrop;
    [Description("The pickup goes away once used; when off it stays and only ever gives the gun.")]
    public bool removeOnUse = true;
    [Description("Not used by the pickup itself.")]
    public float removeTime;
    [Description("Game time the timed removal started.")]
    public float startTime;
    [Description("Played when the pickup is used; may be empty.")]
    public SoundClip? pickupSound;
    [Description("Played when there is nothing to take; may be empty.")]
    public SoundClip? fullSound;
    [Description("Not used by the pickup itself.")]
    public string weaponPickupReticle = "";

    protected override void OnSceneStart()
    {
        myTransform = Object;
        var inv = FindInventory();
        weaponObj = null;
        if (inv == null) return;
        foreach (var o in inv.Weapons)
            if (o.OrNull()?.Get<Weapon>() is { } w && w.WeaponNumber == weaponNumber) { weaponObj = o; break; }
        if (weaponObj == null) World.Log.Once("weaponpickup:" + weaponNumber, LogLevel.Error, $"no weapon {weaponNumber} for pickup '{Object.Path}'");
    }

    protected override void OnContactBegin(Contact contact) => Touched(contact.OtherObject);

    // The player's capsule stops a skin short of a resting gun and never reports a contact with it, so a pickup
    // also carries a trigger a little larger than the gun, and touching that counts as the bump.
    protected override void OnTriggerBegin(Collider other) => Touched(other.Object);

    void Touched(SceneObject other)
    {
        if (!string.Equals(other.Tag, PlayerTag, StringComparison.Ordinal) || IsDestroyed) return;
        World.Log.Info($"weapon pickup '{Object.Name}' touched by {other.Name}");
        PickUpItem();
    }

    /// <summary>The inventory the main camera's camera control points at; the scene's first one otherwise.</summary>
    WeaponInventory? FindInventory() =>
        World.Scene.FindWithTag(CameraView.MainTag)?.Get<PlayerCamera>()?.Inventory ?? WeaponInventory.Find(World);

    public void PickUpItem()
    {
        var inv = FindInventory();
        if (inv == null || weaponObj.OrNull()?.Get<Weapon>() is not { } w) return;

        if (w.Owned)
        {
            if (w.Ammo < w.MaxAmmo && removeOnUse && w.MeleeSwingDelay == 0)
            {
                // One magazine decides, six are given, so a low gun may end above its maximum.
                if (w.Ammo + w.RoundsPerMagazine > w.MaxAmmo) w.Ammo = w.MaxAmmo;
                else w.Ammo += MagazinesPerTopUp * w.RoundsPerMagazine;
                RemovePickup();
            }
            else Play(fullSound);
            return;
        }

        if (inv.WeaponCount == inv.WeaponLimit && w.CountsTowardLimit) GiveUpOne(inv, w);
        w.Owned = true;
        w.DropDuplicates = !removeOnUse;
        inv.BeginSelect(w.WeaponNumber, false, false);
        inv.Recount();
        RemovePickup();
    }

    void GiveUpOne(WeaponInventory inv, Weapon taken)
    {
        var current = inv.Current;
        if (current is { Droppable: true })
        {
            // A copy from an endless pickup is given up without leaving a second one lying about.
            if (!removeOnUse || taken.DropDuplicates || current.DropDuplicates)
            {
                current.Owned = false;
                current.DropDuplicates = false;
            }
            else inv.DropWeapon(inv.CurrentIndex);
            return;
        }

        int found = FirstOwnedDroppable(inv, inv.CurrentIndex, inv.Weapons.Count);
        if (found < 0) found = FirstOwnedDroppable(inv, 0, inv.Weapons.Count);
        if (found >= 0) weaponToDrop = found;
        if (!removeOnUse || taken.DropDuplicates)
        {
            // Only a gun that may be given up loses its ownership (never the hands a stale index points at).
            if (inv.WeaponAt(weaponToDrop) is { Owned: true, Droppable: true } give)
            {
                give.Owned = false;
                give.DropDuplicates = false;
            }
        }
        else inv.DropWeapon(weaponToDrop);
    }

    static int FirstOwnedDroppable(WeaponInventory inv, int from, int to)
    {
        for (int i = Math.Max(0, from); i < to; i++)
            if (inv.WeaponAt(i) is { Owned: true, Droppable: true }) return i;
        return -1;
    }

    void RemovePickup()
    {
        Play(pickupSound);
        if (!removeOnUse) return;
        FreePooledObjects();
        Destroy(Object);
    }

    /// <summary>Bullet holes and arrows riding on the gun go back to the pool or fall free before it disappears.</summary>
    void FreePooledObjects()
    {
        foreach (var decal in Object.GetAllInChildren<DecalFade>(includeInactive: true)) decal.ReturnToPool();
        foreach (var arrow in Object.GetAllInChildren<StuckArrow>(includeInactive: true)) arrow.Release();
    }

    void Play(SoundClip? clip)
    {
        if (clip == null) return;
        var at = (myTransform.OrNull() ?? Object).Position;
        KitSound.PlayAt(World, clip, at, Volume, SpatialBlend, Pitch, MinDistance, MaxDistance);
    }

    /// <summary>Makes the pickup a still trigger volume.</summary>
    public void EnableTrigger()
    {
        if (Object.Get<PhysicsBody>() is { } body) body.IsKinematic = true;
        if (Object.Get<BoxCollider>() is { } box) box.IsTrigger = true;
    }

    /// <summary>Removes the pickup once <paramref name="waitTime"/> game seconds have passed.</summary>
    public IEnumerator DestroyWeapon(float waitTime)
    {
        startTime = (float)World.Clock.Time;
        while (World.Clock.Time <= startTime + waitTime) yield return null;
        FreePooledObjects();
        Destroy(Object);
    }
}
