/*
 * Pins down the weapon inventory's rules: selecting, counting toward the limit, dropping, picking
 * up, cycling and the two start hooks. Tests build a KitScene, set Owned or call Draw to arrange
 * what the player carries, then step time so that a switch can finish before Current is read.
 * TakeGun plays the part of a gun lying in the level and drives the inventory through its public
 * members. Code that sets Owned directly must call Recount, or let the inventory do so, before
 * relying on WeaponCount.
 */
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class WeaponInventoryTests
{
    /// <summary>What a weapon lying in the level does with the inventory when the player bumps into it.</summary>
    static void TakeGun(WeaponInventory inv, int weaponNumber, bool removeOnUse, ref int weaponToDrop)
    {
        var w = inv.ByNumber(weaponNumber)!;
        // Room is made only when the limit is reached and the new weapon counts toward it; a
        // grenade, which does not count, would be added without giving anything up.
        if (inv.WeaponCount == inv.WeaponLimit && w.CountsTowardLimit)
        {
            var cur = inv.Current!;
            if (cur.Droppable)
            {
                // An endless pickup, or a duplicate flag on either gun, makes the drawn gun just
                // stop being owned. Otherwise DropWeapon puts it into the level as an object.
                if (!removeOnUse || w.DropDuplicates || cur.DropDuplicates) { cur.Owned = false; cur.DropDuplicates = false; }
                else inv.DropWeapon(inv.CurrentIndex);
            }
            else
            {
                int found = -1;
                // The search starts at the drawn weapon and goes up the list. With the knife at
                // index 1 drawn and 3 and 8 owned, it stops at 3.
                for (int i = inv.CurrentIndex; i < inv.Weapons.Count && found < 0; i++)
                    if (inv.WeaponAt(i) is { Owned: true, Droppable: true }) found = i;
                // Wraps round to the start, and runs only when nothing was found from the drawn
                // weapon upward.
                for (int i = 0; i < inv.Weapons.Count && found < 0; i++)
                    if (inv.WeaponAt(i) is { Owned: true, Droppable: true }) found = i;
                // When neither loop finds a weapon, the caller's own value of weaponToDrop stays
                // and decides what goes.
                if (found >= 0) weaponToDrop = found;
                var give = inv.WeaponAt(weaponToDrop)!;
                if (!removeOnUse || w.DropDuplicates) { give.Owned = false; give.DropDuplicates = false; }
                else inv.DropWeapon(weaponToDrop);
            }
        }
        // Ownership must come before BeginSelect, which ignores weapons the player does not own.
        w.Owned = true;
        // A gun from an endless pickup is marked, so that giving it up later at the limit leaves
        // no object behind.
        w.DropDuplicates = !removeOnUse;
        inv.BeginSelect(w.WeaponNumber, false, false);
        // Owned was changed directly above, so the count has to be brought up to date for the next
        // limit check.
        inv.Recount();
    }

    [Fact]
    public void The_standard_set_has_thirteen_distinct_weapons_numbered_by_slot()
    {
        var k = new KitScene();
        Assert.Equal(StandardWeapons.Count, k.Inventory.Weapons.Count);
        // Index and weapon number agree for the standard set, which is why other tests can use
        // Weapons[5] and Weapon(5) for the same gun.
        for (int i = 0; i < StandardWeapons.Count; i++) Assert.Equal(i, k.Inventory.WeaponAt(i)!.WeaponNumber);
        Assert.Equal(StandardWeapons.Count, k.Inventory.Weapons.Select(o => o.Get<Weapon>()!.DisplayName).Distinct().Count());
        Assert.True(k.Weapon(StandardWeapons.SniperRifle).ZoomFieldOfView < k.Weapon(StandardWeapons.AssaultRifle).ZoomFieldOfView);
        Assert.Equal(WeaponKind.Thrown, k.Weapon(10).Kind);
        Assert.Equal(WeaponKind.Pellets, k.Weapon(StandardWeapons.Shotgun).Kind);
    }

    [Fact]
    public void Select_lowers_then_raises_and_ignores_weapons_not_owned()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        k.Weapon(5).Owned = true;
        inv.BeginSelect(5);
        Assert.True(inv.IsSwitching);
        // The old weapon stays Current while it is being lowered, so a select cannot be judged
        // until the switch time has passed.
        Assert.NotEqual(5, inv.Current!.WeaponNumber);
        k.Seconds(inv.SwitchSeconds + 0.05);
        Assert.False(inv.IsSwitching);
        Assert.Equal(5, inv.Current!.WeaponNumber);
        Assert.True(inv.Weapons[5].ActiveSelf);
        // Exactly one weapon object may be active after a switch; one left on would be a second
        // visible gun.
        Assert.All(inv.Weapons.Where((_, i) => i != 5), o => Assert.False(o.ActiveSelf));

        // Weapon 7 is not owned, so even a full second later 5 is still drawn.
        inv.BeginSelect(7);
        k.Seconds(1);
        Assert.Equal(5, inv.Current!.WeaponNumber);
    }

    [Fact]
    public void A_newer_select_wins_over_one_still_switching()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        k.Weapon(3).Owned = true;
        k.Weapon(4).Owned = true;
        inv.BeginSelect(3);
        // Three frames leave the switch to 3 unfinished, so the second select has to replace it
        // while it is under way.
        k.Host.Frames(3);
        inv.BeginSelect(4);
        k.Seconds(1);
        Assert.Equal(4, inv.Current!.WeaponNumber);
        Assert.False(inv.Weapons[3].ActiveSelf);
    }

    [Fact]
    public void Recount_counts_only_owned_weapons_that_count_toward_the_limit()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        Assert.Equal(0, inv.WeaponCount); // hands and knife do not count
        foreach (var n in new[] { 2, 3, 10 }) k.Weapon(n).Owned = true;
        // The shotgun and pistol make 2; hands, knife and grenade add nothing.
        inv.Recount();
        Assert.Equal(2, inv.WeaponCount); // the grenade does not count either
    }

    [Fact]
    public void Dropping_the_drawn_weapon_leaves_a_pickup_and_draws_the_next_owned()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        k.Weapon(8).Owned = true;
        k.Draw(5);
        k.Host.Frames(1);
        var pickup = inv.DropWeapon(5);
        Assert.NotNull(pickup);
        Assert.Equal(5, pickup!.Get<DroppedWeapon>()!.WeaponNumber);
        Assert.False(k.Weapon(5).Owned);
        // Hands and knife are owned too, yet the search goes on from the dropped gun and reaches 8
        // first.
        Assert.Equal(8, inv.Current!.WeaponNumber);
        Assert.Equal(1, inv.WeaponCount);
        Assert.True(pickup.ActiveInHierarchy);
    }

    [Fact]
    public void A_dropped_weapon_lies_a_moment_then_walking_onto_it_takes_it_back_with_its_rounds()
    {
        var k = new KitScene();
        var rifle = k.Draw(StandardWeapons.AssaultRifle);
        k.Host.Frames(1);
        // Counts spare and loaded rounds together, less the one about to be fired, so a later
        // reload does not change the expected sum.
        int rounds = rifle.Ammo + rifle.Loaded - 1;
        Assert.True(rifle.Fire());
        var pickup = k.Inventory.DropWeapon(rifle.WeaponNumber)!;
        var spot = pickup.Position with { Y = 0 };
        k.Player.Get<PlayerBody>()!.Teleport(spot);
        // The player already stands on the pickup, but after 1 s it must not have been taken; it
        // has to be by 2.5 s.
        k.Seconds(1);
        Assert.False(rifle.Owned);
        k.Seconds(1.5);
        Assert.True(pickup.IsDestroyed);
        Assert.True(rifle.Owned);
        k.Seconds(1);
        Assert.Equal(StandardWeapons.AssaultRifle, k.Inventory.Current!.WeaponNumber);
        Assert.Equal(rounds, rifle.Ammo + rifle.Loaded);
        // The magazine is full again although a round was fired, while the sum above stayed the
        // same: the missing round came from the spare ammunition.
        Assert.Equal(rifle.RoundsPerMagazine, rifle.Loaded);
    }

    [Theory]
    [InlineData(StandardWeapons.Knife)] // not droppable
    [InlineData(StandardWeapons.Shotgun)] // not owned
    public void Dropping_what_cannot_go_changes_nothing(int number)
    {
        var k = new KitScene();
        var before = k.World.Scene.AllObjects().Count;
        Assert.Null(k.Inventory.DropWeapon(number));
        Assert.Equal(number == StandardWeapons.Knife, k.Weapon(number).Owned);
        // An unchanged object count shows that no stray pickup was made by a refused drop.
        Assert.Equal(before, k.World.Scene.AllObjects().Count);
    }

    [Theory]
    [InlineData("Rifle pickup", true)]
    [InlineData("no such template", false)]
    public void A_dropped_weapon_is_the_games_template_when_there_is_one_else_a_plain_object(string template, bool fromTemplate)
    {
        var marker = new SceneObject("Rifle pickup");
        // The text marks an object built from the game's template; the plain fallback carries a
        // ShapeRenderer instead, so the two can be told apart.
        marker.Add(new WorldText { Text = "from the game" });
        var k = new KitScene(options: new WorldOptions { Templates = new CodeSceneSource().Template("Rifle pickup", marker) });
        k.Draw(5).PickupTemplate = template;
        k.Host.Frames(1);
        var pickup = k.Inventory.DropWeapon(5)!;
        Assert.Equal(fromTemplate, pickup.Get<WorldText>() != null);
        Assert.Equal(!fromTemplate, pickup.Get<ShapeRenderer>() != null);
    }

    [Fact]
    public void A_gun_taken_with_a_free_slot_becomes_owned_and_drawn()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        k.Draw(2);
        int drop = 0;
        TakeGun(inv, 5, removeOnUse: true, ref drop);
        k.Seconds(1);
        Assert.True(k.Weapon(5).Owned);
        Assert.Equal(5, inv.Current!.WeaponNumber);
        // The pistol and the new rifle make 2. The limit was not reached, so nothing was given up.
        Assert.Equal(2, inv.WeaponCount);
    }

    [Theory]
    [InlineData(true, true)] // ordinary pickup: the drawn gun is dropped into the level
    [InlineData(false, false)] // endless pickup: the drawn gun is only given up
    public void At_the_limit_a_droppable_drawn_gun_makes_room(bool removeOnUse, bool expectDroppedObject)
    {
        var k = new KitScene();
        var inv = k.Inventory;
        inv.WeaponLimit = 2;
        k.Weapon(3).Owned = true;
        k.Draw(4);
        k.Host.Frames(1);
        // Guns 3 and 4 fill both places, so taking 7 has to go through the branch that makes room.
        Assert.Equal(2, inv.WeaponCount);
        int drop = 0;
        int objectsBefore = k.World.Scene.FindBehaviours<DroppedWeapon>().Count;
        TakeGun(inv, 7, removeOnUse, ref drop);
        k.Seconds(1);
        Assert.False(k.Weapon(4).Owned);
        Assert.True(k.Weapon(7).Owned);
        Assert.Equal(!removeOnUse, k.Weapon(7).DropDuplicates);
        Assert.Equal(7, inv.Current!.WeaponNumber);
        // One gun went and one came, so the count stays at the limit however the old one was given
        // up.
        Assert.Equal(2, inv.WeaponCount);
        Assert.Equal(expectDroppedObject ? objectsBefore + 1 : objectsBefore, k.World.Scene.FindBehaviours<DroppedWeapon>().Count);
    }

    [Fact]
    public void At_the_limit_with_an_undroppable_drawn_weapon_the_next_droppable_one_goes()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        inv.WeaponLimit = 2;
        k.Weapon(3).Owned = true;
        k.Weapon(8).Owned = true;
        k.Draw(StandardWeapons.Knife); // not droppable, index 1
        k.Host.Frames(1);
        int drop = 0;
        TakeGun(inv, 5, removeOnUse: true, ref drop);
        k.Seconds(1);
        // TakeGun reports its choice through the ref argument: 3 is the first droppable owned
        // weapon above the knife.
        Assert.Equal(3, drop);
        Assert.False(k.Weapon(3).Owned);
        Assert.True(k.Weapon(8).Owned);
        Assert.Equal(5, inv.Current!.WeaponNumber);
        Assert.Equal(2, inv.WeaponCount);
    }

    [Fact]
    public void Change_weapon_cycles_through_owned_weapons_and_wraps()
    {
        var k = new KitScene();
        var inv = k.Inventory;
        k.Weapon(6).Owned = true;
        k.Draw(StandardWeapons.Knife);
        var seen = new List<int>();
        // Owned are 0, 1 and 6. From the knife the next is 6, then the list wraps to 0 and comes
        // back to 1.
        for (int i = 0; i < 3; i++)
        {
            inv.ChangeWeapon();
            k.Seconds(1);
            seen.Add(inv.Current!.WeaponNumber);
        }
        Assert.Equal(new[] { 6, 0, 1 }, seen);
    }

    [Fact]
    public void The_game_decides_ownership_and_the_first_weapon_through_the_two_start_hooks()
    {
        var calls = new List<string>();
        var k = new KitScene(h =>
        {
            h.PlayerCreated = inv =>
            {
                calls.Add("created");
                inv.WeaponAt(1)!.Owned = true;
                inv.WeaponAt(6)!.Owned = true;
                inv.FirstWeapon = 6;
            };
            // Runs after PlayerCreated, so its FirstWeapon of 7 replaces the 6 set there, while
            // ownership from both hooks adds up.
            h.InventoryStarting = inv =>
            {
                calls.Add("starting");
                inv.WeaponAt(7)!.Owned = true;
                inv.FirstWeapon = 7;
            };
        });
        Assert.Equal(new[] { "created", "starting" }, calls);
        Assert.Equal(7, k.Inventory.Current!.WeaponNumber);
        // Weapons 6 and 7 count; the knife given in the first hook does not.
        Assert.Equal(2, k.Inventory.WeaponCount);
    }

    [Fact]
    public void A_first_weapon_that_is_not_owned_falls_back_to_the_first_owned()
    {
        var k = new KitScene(h => h.PlayerCreated = inv => inv.FirstWeapon = 9);
        // Weapon 9 was named but never given, so the lowest owned entry, the bare hands, is drawn.
        Assert.Equal(StandardWeapons.Hands, k.Inventory.Current!.WeaponNumber);
    }
}
