/*
 * Checks what a gun pickup does to the player's inventory, sounds, scene objects and its own
 * lifetime, using a headless host. Every test builds a fresh Rig, which holds the scene, player
 * and pickup, then triggers the pickup and advances host time before asserting. Most call
 * PickUpItem directly, while one walks the player into the trigger and another starts the timed
 * removal. Frames or game seconds must be run between the action and the checks, because gun
 * switching and removal are observed over time.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using W = Eradication.Kits.StandardWeapons;

namespace Eradication.Tests.Waves;

public class WeaponPickupTests
{
    /// <summary>
    /// Two different clips, so a test can tell a successful take from a refusal. The rig hands them
    /// to the pickup and later filters the audio history by their names.
    /// </summary>
    static readonly SoundClip Taken = SoundClip.Named(SoundLibrary.Pickup)!, Full = SoundClip.Named(SoundLibrary.Click)!;

    /// <summary>A floor, the kit player at the origin facing -Z, and one gun pickup lying ahead.</summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public SceneObject Player = null!;
        public WeaponInventory Inventory = null!;
        public WeaponPickup Pickup = null!;

        /// <summary>
        /// The fields marked null! are filled inside the scene callback, so they are usable once
        /// NewScene has run it. With the default distance of 6 and a trigger radius of 0.8, the
        /// player starts well outside the pickup's reach and nothing is taken until a test acts.
        /// </summary>
        public Rig(int weaponNumber, bool removeOnUse = true, float distance = 6f)
        {
            Host.NewScene(s =>
            {
                var floor = s.Create("Floor");
                floor.Position = new Vector3(0, -0.5f, 0);
                floor.LocalScale = new Vector3(60, 1, 60);
                floor.Add<BoxCollider>();
                Player = PlayerKit.Build();
                s.Add(Player);
                Inventory = PlayerKit.InventoryOf(Player)!;
                var gun = s.Create("Gun pickup");
                gun.Position = new Vector3(0, 0.2f, -distance);
                // Two colliders with separate roles: this box is the gun's solid shape, while the
                // sphere added next is a trigger that senses the player nearby.
                gun.Add<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.9f);
                var reach = gun.Add<SphereCollider>();
                reach.IsTrigger = true;
                reach.Radius = 0.8f;
                gun.Add<PhysicsBody>();
                Pickup = gun.Add<WeaponPickup>();
                Pickup.weaponNumber = weaponNumber;
                Pickup.removeOnUse = removeOnUse;
                Pickup.pickupSound = Taken;
                Pickup.fullSound = Full;
            });
            Host.Frames(2);
        }

        /// <summary>
        /// Expects a number the inventory knows; for an unknown one the null is passed on and the
        /// test fails where it is used.
        /// </summary>
        public Weapon Weapon(int n) => Inventory.ByNumber(n)!;

        /// <summary>Owns exactly these guns (hands and knife stay as they are), draws one at once and sets the limit.</summary>
        public void Carry(int[] guns, int current, int limit)
        {
            // Numbers up to the knife are skipped, so hands and knife keep their state. The drawn
            // gun is owned even when it is missing from the list, which is how a grenade can be
            // current without being among the guns.
            foreach (var o in Inventory.Weapons)
                if (o.Get<Weapon>() is { WeaponNumber: > W.Knife } w) w.Owned = guns.Contains(w.WeaponNumber) || w.WeaponNumber == current;
            Inventory.WeaponLimit = limit;
            // Ownership was written straight to the weapons, so the count is refreshed before the
            // selection. The assertion below then stops a case whose starting gun was not really
            // drawn.
            Inventory.Recount();
            Inventory.BeginSelect(current, instant: true);
            Host.Frame();
            Assert.Equal(current, Inventory.Current!.WeaponNumber);
        }

        /// <summary>
        /// Keeps the inventory's own order, so expected arrays must list guns in that order and not
        /// in the order they were taken.
        /// </summary>
        public int[] Owned => Inventory.Weapons.Select(o => o.Get<Weapon>()!).Where(w => w.Owned).Select(w => w.WeaponNumber).ToArray();
        public int[] Dropped => Host.Scene.FindBehaviours<DroppedWeapon>().Select(d => d.WeaponNumber).ToArray();
        /// <summary>
        /// Other sounds, such as those of the player or weapons, are ignored, so comparing with a
        /// single name also proves that the pickup sounded exactly once.
        /// </summary>
        public string[] Sounds => Host.World.Audio.History.Select(p => p.Clip).Where(c => c == Taken.Name || c == Full.Name).ToArray();

        /// <summary>
        /// Waits slightly longer than a weapon switch, so Current is the new gun by the time it is
        /// read.
        /// </summary>
        public void Settle() => Host.GameSeconds(Inventory.SwitchSeconds + 0.1);
    }

    /// <summary>
    /// The test for giving ammunition is carried + magazine &lt;= maximum, and the gift is then six
    /// magazines without a cap: 70 + 30 = 100 passes and gives 70 + 180 = 250. With 80, one
    /// magazine would make 110, so the count is set to the maximum of 100 instead.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, int, string, bool> TopUps => new()
    {
        // gun, carried, maximum, magazine, removed on use, carried after, sound, pickup gone
        { W.AssaultRifle, 10, 100, 30, true, 190, "pickup", true }, // one magazine decides, six are given
        { W.AssaultRifle, 80, 100, 30, true, 100, "pickup", true },
        { W.AssaultRifle, 70, 100, 30, true, 250, "pickup", true }, // exactly at the maximum with one more: still six
        { W.AssaultRifle, 100, 100, 30, true, 100, "click", false },
        { W.AssaultRifle, 10, 100, 30, false, 10, "click", false }, // an endless pickup never gives ammunition
        { W.Knife, 0, 5, 0, true, 0, "click", false },               // nor does anything swung
    };

    [Theory]
    [MemberData(nameof(TopUps))]
    public void An_owned_gun_is_topped_up_or_the_pickup_plays_its_full_sound_and_stays(
        int gun, int carried, int max, int magazine, bool removeOnUse, int after, string sound, bool gone)
    {
        var r = new Rig(gun, removeOnUse);
        var w = r.Weapon(gun);
        w.Owned = true;
        (w.Ammo, w.MaxAmmo, w.RoundsPerMagazine) = (carried, max, magazine);
        r.Inventory.Recount();

        r.Pickup.PickUpItem();
        r.Host.Frame();

        Assert.Equal(after, w.Ammo);
        Assert.Equal(new[] { sound }, r.Sounds);
        Assert.Equal(gone, !r.Pickup.Object.Exists());
    }

    public sealed record Taking(string Case, int[] Guns, int Current, int Limit, int Gun, bool RemoveOnUse,
        int[] OwnedAfter, int[] Dropped, bool Gone, bool CurrentDuplicate = false, bool GunDuplicate = false)
    {
        /// <summary>
        /// Gives the test runner the case description in place of the record's generated text.
        /// </summary>
        public override string ToString() => Case;
    }

    /// <summary>
    /// When the limit is reached, the drawn gun goes if it can be dropped; otherwise the search
    /// runs upward from the drawn one and wraps round. From the grenade, the carbine is found after
    /// it, but with only pistol and shotgun the search restarts and finds the pistol. A dropped
    /// copy appears only if the pickup is removed on use and neither gun is marked as a duplicate.
    /// </summary>
    public static TheoryData<Taking> Takings => new()
    {
        new("a free slot", new[] { W.Pistol }, W.Pistol, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle }, new int[0], true),
        new("full, the drawn gun is dropped", new[] { W.Pistol, W.Shotgun }, W.Shotgun, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle }, new[] { W.Shotgun }, true),
        new("full, an endless pickup takes the drawn gun without a copy", new[] { W.Pistol, W.Shotgun }, W.Shotgun, 2, W.AssaultRifle, false,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle }, new int[0], false),
        new("full, the drawn gun came from an endless pickup", new[] { W.Pistol, W.Shotgun }, W.Shotgun, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle }, new int[0], true, CurrentDuplicate: true),
        new("full, the taken gun is marked as a duplicate", new[] { W.Pistol, W.Shotgun }, W.Shotgun, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle }, new int[0], true, GunDuplicate: true),
        new("full, knife drawn: the first droppable gun after it goes", new[] { W.Pistol, W.Shotgun }, W.Knife, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Shotgun, W.AssaultRifle }, new[] { W.Pistol }, true),
        new("full, grenade drawn: the search goes on past it first", new[] { W.Pistol, W.Carbine }, W.Grenade, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.AssaultRifle, W.Grenade }, new[] { W.Carbine }, true),
        new("full, grenade drawn: nothing after it, the search starts over", new[] { W.Pistol, W.Shotgun }, W.Grenade, 2, W.AssaultRifle, true,
            new[] { W.Hands, W.Knife, W.Shotgun, W.AssaultRifle, W.Grenade }, new[] { W.Pistol }, true),
        new("full, knife drawn, an endless pickup", new[] { W.Pistol, W.Shotgun }, W.Knife, 2, W.AssaultRifle, false,
            new[] { W.Hands, W.Knife, W.Shotgun, W.AssaultRifle }, new int[0], false),
        new("no droppable gun at all: the hands are kept", new int[0], W.Knife, 0, W.AssaultRifle, false,
            new[] { W.Hands, W.Knife, W.AssaultRifle }, new int[0], false),
        new("full, a gun outside the limit needs no room", new[] { W.Pistol, W.Shotgun }, W.Shotgun, 2, W.Grenade, true,
            new[] { W.Hands, W.Knife, W.Pistol, W.Shotgun, W.Grenade }, new int[0], true),
    };

    [Theory]
    [MemberData(nameof(Takings))]
    public void A_new_gun_is_added_and_drawn_making_room_when_the_limit_is_reached(Taking c)
    {
        var r = new Rig(c.Gun, c.RemoveOnUse);
        if (c.Current == W.Grenade) r.Weapon(W.Grenade).Owned = true;
        r.Carry(c.Guns, c.Current, c.Limit);
        // Set after the starting loadout and before the pickup, since these marks decide whether
        // the surrendered gun leaves a copy in the scene.
        r.Weapon(c.Current).DropDuplicates = c.CurrentDuplicate;
        r.Weapon(c.Gun).DropDuplicates = c.GunDuplicate;

        r.Pickup.PickUpItem();
        r.Settle();

        Assert.Equal(c.OwnedAfter, r.Owned);
        Assert.Equal(c.Dropped, r.Dropped);
        Assert.Equal(c.Gun, r.Inventory.Current!.WeaponNumber);
        // The mark follows the kind of pickup: an endless one sets it on the gun, a single-use one
        // clears it, even in the case where it was set beforehand.
        Assert.Equal(!c.RemoveOnUse, r.Weapon(c.Gun).DropDuplicates);
        Assert.Equal(c.Gone, !r.Pickup.Object.Exists());
        Assert.Equal(new[] { "pickup" }, r.Sounds);
        // Recounts the owned guns that use up the limit and compares with the inventory's stored
        // count, which would differ if a swap changed ownership without updating it.
        Assert.Equal(r.Owned.Count(n => r.Weapon(n).CountsTowardLimit), r.Inventory.WeaponCount);
    }

    [Fact]
    public void An_endless_pickup_remembers_the_gun_it_last_chose_to_give_up()
    {
        var r = new Rig(W.AssaultRifle, removeOnUse: false);
        r.Carry(new[] { W.Pistol, W.Shotgun }, W.Knife, 2);
        r.Pickup.PickUpItem();
        r.Settle();
        // The pistol is the first droppable gun after the knife. An endless pickup leaves no
        // dropped copy, so this field is where the choice can be read.
        Assert.Equal(W.Pistol, r.Pickup.weaponToDrop);
    }

    [Fact]
    public void Walking_into_the_gun_picks_it_up()
    {
        var r = new Rig(W.AssaultRifle);
        var mover = r.Player.Get<CharacterMover>()!;
        Assert.True(r.Host.RunUntil(() =>
        {
            // Scaling by the frame time gives a speed of 4 units per second whatever the frame
            // rate. The trigger's edge is 6 - 0.8 = 5.2 units from the start, about 1.3 seconds of
            // walking, and PickUpItem is never called by the test itself.
            mover.Move(new Vector3(0, 0, -4f * (float)r.Host.FrameTime));
            return !r.Pickup.Object.Exists();
        }, 5));
        r.Settle();
        Assert.Equal(W.AssaultRifle, r.Inventory.Current!.WeaponNumber);
        Assert.True(r.Weapon(W.AssaultRifle).Owned);
    }

    [Fact]
    public void A_pickup_leaving_the_level_returns_the_bullet_holes_it_carries_and_drops_its_arrows()
    {
        var r = new Rig(W.AssaultRifle);
        var pool = ObjectPool.For(r.Host.World);
        var hole = pool.Take("decal", () => { var o = new SceneObject("hole"); o.Add<DecalFade>(); return o; });
        // Both the hole and the arrow are children of the pickup, so they would go with it if they
        // were not detached before its removal. The hole must end up inactive under the pool's
        // object, ready for reuse, and the arrow parentless with the usable tag.
        hole.SetParent(r.Pickup.Object);
        var arrow = r.Host.Scene.Create("arrow", r.Pickup.Object);
        arrow.Add<StuckArrow>();

        r.Pickup.PickUpItem();
        r.Host.Frame();

        Assert.False(r.Pickup.Object.Exists());
        Assert.True(hole.Exists() && !hole.ActiveSelf);
        Assert.Same(pool.Object, hole.Parent);
        Assert.True(arrow.Exists() && arrow.Parent == null);
        Assert.Equal(StuckArrow.UsableTag, arrow.Tag);
    }

    [Fact]
    public void A_timed_removal_waits_its_game_seconds_and_a_trigger_pickup_stands_still()
    {
        var r = new Rig(W.AssaultRifle);
        r.Pickup.EnableTrigger();
        Assert.True(r.Pickup.Get<PhysicsBody>()!.IsKinematic);
        Assert.True(r.Pickup.Get<BoxCollider>()!.IsTrigger);

        r.Pickup.StartRoutine(r.Pickup.DestroyWeapon(1.5f));
        // No frame has run since StartRoutine, so this holds only if the routine's first step,
        // which records the start time, executes at once.
        Assert.Equal((float)r.Host.Clock.Time, r.Pickup.startTime);
        // With game time stopped, five real seconds must not count towards the delay. After it
        // resumes, 1.4 seconds is still short of 1.5, and the further 0.2 brings the total to 1.6,
        // past the limit.
        r.Host.Clock.TimeScale = 0f;
        r.Host.RealSeconds(5);
        Assert.True(r.Pickup.Object.Exists());
        r.Host.Clock.TimeScale = 1f;
        r.Host.GameSeconds(1.4);
        Assert.True(r.Pickup.Object.Exists());
        r.Host.GameSeconds(0.2);
        Assert.False(r.Pickup.Object.Exists());
    }
}
