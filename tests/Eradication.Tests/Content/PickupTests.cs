/*
 * Drops pickups onto the player of a small built level and follows the routine that a touch sets
 * off. Rig starts the level and wires the pickup sound, Drop builds a pickup with its children and
 * trigger, and UntilTaken runs the host to the touch and returns that moment as the zero point for
 * later timing. From there the reward is due after 0.5 s, the music returns after 1.5 s and the
 * object is gone after 2.5 s. The waits of 0.6 s and 2.6 s in the tests step just past those
 * marks. Mode and level are static, so they are set after the rig is built and before the drop.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

[Collection(GameStaticsCollection.Name)]
public class PickupTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so statics such as Mode_number left by one
    /// case do not reach the next.
    /// </summary>
    public PickupTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// One step at 60 frames a second; two of them, about 0.033 s, are the tolerance of the timing
    /// checks.
    /// </summary>
    const double Frame = 1.0 / 60;

    sealed class Rig
    {
        public readonly Level Level;
        public SoundEmitter Music => Level.Controller.BG_Music!;
        public readonly SoundEmitter PickupSound;

        public Rig(int mood = 0)
        {
            Level = new Level(new LevelSetup { Mood = mood }).Start();
            var s = Level.World.Scene;
            PickupSound = (SoundEmitter)s.Create("pickup sound").Add(new SoundEmitter { Clip = new SoundClip("pickup", 0.5f) });
            // The controller holds the emitter that a taken pickup plays, so it has to be set
            // before anything is dropped.
            Level.Controller.itemPickUp = PickupSound;
        }

        /// <summary>A pickup with two look children and a trigger box, placed on the player.</summary>
        public T Drop<T>(T pickup, Vector3? at = null) where T : Pickup
        {
            var o = new SceneObject(typeof(T).Name);
            Level.World.Scene.Add(o);
            // Without a given place the pickup lands on the player, so the touch comes by itself
            // once frames run.
            o.Position = at ?? Level.Player.Object.Position;
            Level.World.Scene.Create("look", o);
            Level.World.Scene.Create("shine", o);
            Level.World.Scene.Create("label", o);
            o.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 4, 2) });
            // The behaviour goes on last, when the children and the collider it works with are
            // already there.
            o.Add(pickup);
            return pickup;
        }

        /// <summary>Runs until the pickup has hidden itself; the game time then.</summary>
        public double UntilTaken(Pickup p)
        {
            // Watches the first child because cash, first aid and ammunition all hide that one,
            // while the second stays visible for first aid.
            Assert.True(Level.Host.RunUntil(() => !p.Object.Children[0].ActiveSelf, 5), "the pickup was never taken");
            return Level.GameTime;
        }
    }

    [Fact]
    public void The_reward_comes_half_a_second_after_the_touch_and_the_pickup_goes_two_seconds_later()
    {
        var rig = new Rig();
        var cash = rig.Drop(new CashPick());
        double touched = rig.UntilTaken(cash);
        Assert.False(cash.Object.Children[1].ActiveSelf);
        Assert.True(cash.Object.Children[2].ActiveSelf); // only the two look children hide
        Assert.False(cash.Object.Get<BoxCollider>()!.Enabled); // no second touch, and nothing in the way
        Assert.Equal(0.1f, rig.Music.Volume, 3);
        Assert.True(rig.PickupSound.IsPlaying);

        Assert.True(rig.Level.Host.RunUntil(() => rig.Level.Prefs.GetInt(Prefs.Cash) > 0, 5));
        // A third argument of type double is a tolerance in seconds here, unlike the whole number
        // 3 above, which counts decimal places.
        Assert.Equal(touched + 0.5, rig.Level.GameTime, 2 * Frame);
        Assert.Equal("50", rig.Level.Controller.cashTxt!.Text);

        Assert.True(rig.Level.Host.RunUntil(() => cash.Object.IsDestroyed, 5));
        Assert.Equal(touched + 2.5, rig.Level.GameTime, 2 * Frame);
        Assert.Equal(0.5f, rig.Music.Volume, 3);
    }

    [Fact]
    public void A_paused_level_holds_the_pickup_routine()
    {
        var rig = new Rig();
        var cash = rig.Drop(new CashPick());
        rig.UntilTaken(cash);
        rig.Level.World.Clock.TimeScale = 0;
        // Ten real seconds are far more than the 2.5 s the routine needs, so a routine timed by
        // the real clock would have paid out and removed the object by now.
        rig.Level.Host.RealSeconds(10);
        Assert.Equal(0, rig.Level.Prefs.GetInt(Prefs.Cash));
        Assert.False(cash.Object.IsDestroyed);
        rig.Level.World.Clock.TimeScale = 1;
        rig.Level.Host.GameSeconds(0.6);
        Assert.Equal(50, rig.Level.Prefs.GetInt(Prefs.Cash));
        // Together with the 0.6 s before, this makes 2.6 s of game time since the touch, just past
        // the removal at 2.5 s.
        rig.Level.Host.GameSeconds(2);
        Assert.True(cash.Object.IsDestroyed);
    }

    /// <summary>
    /// The bonus is a rate times the level: 7 in mode 0, 10 in mode 1, 13 in mode 2 and 15 in mode
    /// 3. Mode 2 at level 4 pays 50 + 4 * 13 = 102, and level 0 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 50, 57)]
    [InlineData(2, 4, 50, 102)]
    [InlineData(1, 3, 50, 80)]
    [InlineData(3, 2, 20, 50)]
    [InlineData(4, 3, 50, 50)]  // a mode outside 0 to 3 pays the base alone
    [InlineData(0, 0, 50, 50)]
    public void Cash_pays_its_base_plus_the_mode_bonus_per_level(int mode, int level, int baseCash, int paid)
    {
        var rig = new Rig();
        // Starting from 1000 shows that the payment is added to the stored cash and does not
        // overwrite it.
        rig.Level.Prefs.SetInt(Prefs.Cash, 1000);
        Mode_number = mode;
        Level_number = level;
        var cash = rig.Drop(new CashPick { a = baseCash });
        rig.UntilTaken(cash);
        rig.Level.Host.GameSeconds(2.6);
        Assert.Equal(1000 + paid, rig.Level.Prefs.GetInt(Prefs.Cash));
        Assert.Equal((1000 + paid).ToString(), rig.Level.Controller.cashTxt!.Text);
    }

    [Theory]
    [InlineData(0, 75)]
    [InlineData(1, 150)]
    [InlineData(2, 200)]
    [InlineData(3, 250)]
    [InlineData(6, 33)]  // other modes keep the scene's amount
    public void First_aid_heals_the_mode_amount_whatever_the_scene_says(int mode, float healed)
    {
        var rig = new Rig();
        var player = rig.Level.Player;
        // Leaves room for the largest amount: 1 + 250 stays well below the maximum, so no cap can
        // hide a wrong figure.
        player.MaxHealth = 1000;
        player.Health = 1;
        Mode_number = mode;
        // 33 differs from the amounts of modes 0 to 3, so those rows cannot pass by using the
        // pickup's own value.
        var aid = rig.Drop(new HealthPick { a = 33 });
        rig.UntilTaken(aid);
        Assert.True(aid.Object.Children[1].ActiveSelf); // first aid hides its first child only
        rig.Level.Host.GameSeconds(0.6);
        Assert.Equal(1 + healed, player.Health, 3);
    }

    [Fact]
    public void Ammunition_adds_five_rounds_to_the_drawn_weapon()
    {
        var rig = new Rig();
        rig.Level.Host.GameSeconds(1); // the first weapon is drawn
        // Keeps the weapon object itself, so the later count is read from the weapon that was
        // drawn before the touch.
        var drawn = rig.Level.Inventory.Current!;
        int before = drawn.Ammo;
        var box = rig.Drop(new bulletPick());
        rig.UntilTaken(box);
        rig.Level.Host.GameSeconds(0.6);
        Assert.Equal(before + 5, drawn.Ammo);
    }

    [Fact]
    public void Someone_else_walking_in_takes_nothing_and_the_pickup_stays_armed()
    {
        var rig = new Rig();
        // Fifty units off, so the player stays clear of the 2 by 4 by 2 trigger while the intruder
        // stands inside it.
        var far = rig.Level.Player.Object.Position + new Vector3(50, 0, 0);
        var intruder = rig.Level.World.Scene.Create("Soldier");
        intruder.Tag = "Enemy";
        intruder.Position = far;
        intruder.Add(new CharacterMover());
        var cash = rig.Drop(new CashPick(), far);
        // Longer than the whole 2.5 s routine, so a touch wrongly accepted would show as cash paid
        // and the object gone.
        rig.Level.Host.GameSeconds(3);
        Assert.True(cash.Object.Children[0].ActiveSelf);
        Assert.True(cash.Object.Get<BoxCollider>()!.IsTrigger);
        Assert.Equal(0, rig.Level.Prefs.GetInt(Prefs.Cash));
        Assert.False(cash.Object.IsDestroyed);

        // The player still can.
        cash.Object.Position = rig.Level.Player.Object.Position;
        rig.UntilTaken(cash);
        rig.Level.Host.GameSeconds(0.6);
        Assert.Equal(50, rig.Level.Prefs.GetInt(Prefs.Cash));
    }

    [Fact]
    public void Two_pickups_a_second_apart_the_first_brings_the_music_back_while_the_second_is_still_ducked()
    {
        var rig = new Rig();
        var first = rig.Drop(new CashPick());
        double t0 = rig.UntilTaken(first);
        // Subtracts the time already run since the first touch, so the second pickup is dropped
        // one second after it.
        rig.Level.Host.GameSeconds(1 - (rig.Level.GameTime - t0));
        var second = rig.Drop(new HealthPick());
        rig.UntilTaken(second);
        // Still 0.1 with both routines running: the second touch does not lower the volume any
        // further.
        Assert.Equal(0.1f, rig.Music.Volume, 3);
        // The first's music step at 1.5 s, the second's at 2.5 s.
        rig.Level.Host.GameSeconds(t0 + 1.6 - rig.Level.GameTime);
        Assert.Equal(0.5f, rig.Music.Volume, 3);
        Assert.False(second.Object.IsDestroyed);
        Assert.True(rig.Level.Host.RunUntil(() => second.Object.IsDestroyed, 5));
        Assert.Equal(0.5f, rig.Music.Volume, 3);
    }
}
