/*
 * Tests the trigger volume that introduces grenades, using the small level scene instead of a
 * shipped one. Start adds the instruction panels and buttons to the level's controller and puts a
 * volume away from the player, and Cross moves that volume over someone and back. What follows
 * depends on the level: level 1 shows a timed instruction, level 3 stays nearly frozen until the
 * weapon is changed, and level 2 does nothing. The outcome is read from the clock, the game's
 * static flags and the visible objects, so the statics are reset before each test.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Waves;

[Collection(GameStaticsCollection.Name)]
public class GrenadeVolumeTests
{
    public GrenadeVolumeTests() => GameStaticsCollection.Reset();

    /// <summary>
    /// Gathers what the tests look at after a crossing, so they need not search the scene by name.
    /// </summary>
    sealed class Rig
    {
        public required Level Level;
        public required SceneObject Volume, InstructionPanel, InstructionLabel, ExtraPanel, ExtraButton, OriginalButton;
        public BoxCollider Box => Volume.Get<BoxCollider>()!;
        public World World => Level.World;
        /// <summary>
        /// An exact comparison is enough, as the frozen scale is expected to be this very constant
        /// and not a computed value.
        /// </summary>
        public bool Frozen => World.Clock.TimeScale == GamePlayController.FrozenTimeScale;
    }

    /// <summary>Level <paramref name="level"/> of the small level scene with the instruction panels and a grenade volume away from the player.</summary>
    static Rig Start(int level)
    {
        // Set before the level is built, because both the level and the volume go by this static.
        Level_number = level;
        var k = new Level().Start();
        var s = k.Host.Scene;
        var gp = k.Controller;
        var ui = s.Create("Instructions");
        var panel = gp.scndLevel_inst_Panel = s.Create("scndLevel_inst_Panel", ui);
        // The label lies two steps below the panel, under a box, and its text is what the volume
        // later replaces with the ready text.
        var label = s.Create("Label", s.Create("Box", panel));
        label.Add<UiText>().Text = "Grenades ahead";
        panel.SetActive(false);
        var extra = gp.Extra_WC_Panel = s.Create("Extra_WC_Panel", ui);
        extra.SetActive(false);
        var original = gp.origna_WC_btn = s.Create("origna_WC_btn", ui);

        var volume = s.Create("GrenadeVolume");
        // The box reaches 1.5 to each side, so at 20 units the player is well outside it.
        volume.Position = k.Player.Object.Position + new Vector3(20, 0, 0);
        var box = volume.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 3, 3);
        // Raises the box by half its height, so it stands on the ground from 0 to 3 instead of
        // being half sunk.
        box.Center = new Vector3(0, 1.5f, 0);
        volume.Add<GrnadeOn>();
        // Lets the new objects run and the physics see the box before a test moves it.
        k.Host.Frames(2);
        return new Rig
        {
            Level = k, Volume = volume, InstructionPanel = panel, InstructionLabel = label, ExtraPanel = extra,
            ExtraButton = gp.Extra_WeaponChange_btn!, OriginalButton = original,
        };
    }

    /// <summary>Moves the volume over the player (or another thing) for a few frames, then away again.</summary>
    static void Cross(Rig r, SceneObject who)
    {
        var away = r.Volume.Position;
        r.Volume.Position = who.Position;
        // Several frames on each side give the trigger time to notice both the entering and the
        // leaving.
        r.Level.Host.Frames(3);
        r.Volume.Position = away;
        r.Level.Host.Frames(3);
    }

    public static TheoryData<int, bool, bool, bool, bool> Meetings => new()
    {
        // level, the player (else a soldier), frozen, instruction panel, extra button
        { 1, true, true, true, false },
        { 2, true, false, false, false },
        { 3, true, true, false, true },
        { 1, false, false, false, false },
        { 3, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void What_the_volume_does_depends_on_the_level_and_only_the_player_sets_it_off(
        int level, bool player, bool frozen, bool instruction, bool extra)
    {
        var r = Start(level);
        var soldier = SoldierTemplates.Make(SoldierKind.Rifleman, r.Level.BulletTemplate);
        r.World.Scene.Add(soldier);
        // Ten units from the volume, the soldier is outside the box until Cross brings it over.
        soldier.Position = r.Volume.Position + new Vector3(0, 0, 10);
        var who = player ? r.Level.Player.Object : soldier;

        Cross(r, who);
        // The second crossing shows that a spent volume changes nothing more and that an armed one
        // still ignores a soldier. Both crossings take 12 frames, about 0.2 s, so level 1's
        // four-second instruction is still showing when the checks run.
        Cross(r, who);

        Assert.Equal(frozen, r.Frozen);
        Assert.Equal(frozen, isTimeStop);
        Assert.Equal(frozen, missionStatement);
        Assert.Equal(instruction, r.InstructionPanel.ActiveSelf);
        Assert.Equal(extra, r.ExtraButton.ActiveSelf);
        Assert.Equal(extra, r.ExtraPanel.ActiveSelf);
        // The extra button takes the place of the original one, so exactly one of the two is
        // visible.
        Assert.Equal(!extra, r.OriginalButton.ActiveSelf);
        // Set off once it is spent; otherwise it stays armed.
        Assert.Equal(!frozen, r.Box.Enabled);
    }

    [Fact]
    public void Level_one_shows_the_instruction_for_four_real_seconds_then_one_more_and_lets_the_level_run()
    {
        var r = Start(1);
        var host = r.Level.Host;
        var text = r.InstructionLabel.Get<UiText>()!;
        // The volume is left on the player for the whole test, so the checks at the end also show
        // that it does not go off a second time.
        r.Volume.Position = r.Level.Player.Object.Position;
        host.RunUntil(() => isTimeStop, "the volume to be entered");
        double entered = host.Clock.RealTime;

        // At 3.9 s the first text must still stand; 0.2 s later, at 4.1 s, the ready text has
        // replaced it.
        host.RealSeconds(3.9);
        Assert.True(r.Frozen);
        Assert.Equal("Grenades ahead", text.Text);
        host.RealSeconds(0.2);
        Assert.Equal(GrnadeOn.ReadyText, text.Text);
        Assert.True(r.Frozen && r.InstructionPanel.ActiveSelf);

        host.RunUntil(() => !isTimeStop, "the level to run again", 5);
        // Four seconds of instruction and one of ready text make five, with a little room for
        // whole frames.
        Assert.InRange(host.Clock.RealTime - entered, 4.95, 5.1);
        Assert.Equal(1f, r.World.Clock.TimeScale);
        Assert.False(r.InstructionPanel.ActiveSelf);
        host.RealSeconds(2);
        Assert.Equal(1f, r.World.Clock.TimeScale);
    }

    [Fact]
    public void Level_three_stays_near_frozen_until_the_extra_weapon_change_hands_over_the_grenade()
    {
        var r = Start(3);
        var host = r.Level.Host;
        Cross(r, r.Level.Player.Object);
        // A full real minute without input shows that no timer ends this freeze.
        host.RealSeconds(60);
        Assert.True(r.Frozen && r.ExtraButton.ActiveSelf && !r.OriginalButton.ActiveSelf);

        r.Level.Controller.Change_Weapon_extra();
        // Waits in game time, which moves normally only once the weapon change has restored the
        // time scale.
        host.GameSeconds(1);
        Assert.Equal(1f, r.World.Clock.TimeScale);
        Assert.False(isTimeStop || missionStatement);
        Assert.Equal(StandardWeapons.Grenade, r.Level.Inventory.Current!.WeaponNumber);
        Assert.True(r.OriginalButton.ActiveSelf);
        Assert.False(r.ExtraButton.ActiveSelf || r.ExtraPanel.ActiveSelf);

        // Spent: crossing again brings nothing back.
        Cross(r, r.Level.Player.Object);
        Assert.False(r.ExtraButton.ActiveSelf || isTimeStop);
    }
}
