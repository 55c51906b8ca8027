/*
 * Checks the feedback a player gets from shooting, being hurt, walking, aiming and pausing. A test
 * builds a KitScene, acts on it through fed input or direct calls to weapons, health and HitPath,
 * steps it with Host.Frames or Seconds, and then reads the HUD, camera, weapon holder or sound
 * history. Most effects are temporary, so they are read twice: soon after the trigger, and again
 * once enough time has passed for them to settle. Tests that need the HUD build it in the scene's
 * extra callback, which fills the hud local before it is read. The view looks down -Z, so a
 * positive local Z on the weapon holder means toward the eye.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

/// <summary>What the player feels: hit markers, the damage flash, footsteps, head bob and the weapon's motion.</summary>
public class FeelTests
{
    /// <summary>
    /// Only the 500 row puts the second hit on a dead body. In the others the soldier outlives both
    /// hits: 10 to the head counts 2.5 times, so two leave 50 of 100, and 20 to the body twice
    /// leaves 60.
    /// </summary>
    [Theory]
    [InlineData("head", 10f, HitKind.Head, false)]
    [InlineData("body", 20f, HitKind.Body, false)]
    [InlineData("body", 500f, HitKind.Body, true)]
    public void A_hit_on_an_enemy_is_tallied_with_its_kind_and_whether_it_killed(string box, float damage, HitKind kind, bool killed)
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -8));
        k.Host.Frames(1);
        HitPath.PlayerHit(k.World, k.Player.FindChild("Main Camera")!, 50, Vector3.Zero, -Vector3.UnitZ); // not an enemy: not tallied
        Assert.Equal(0, HitPath.HitsOf(k.World).Count);

        HitPath.PlayerHit(k.World, soldier.Object.FindChild(box)!, damage, Vector3.Zero, -Vector3.UnitZ);
        var hits = HitPath.HitsOf(k.World);
        Assert.Equal((1, kind, killed), (hits.Count, hits.LastKind, hits.LastKilled));

        // A dead body hit again is a hit but not a second kill.
        HitPath.PlayerHit(k.World, soldier.Object.FindChild(box)!, damage, Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal((2, false), (HitPath.HitsOf(k.World).Count, HitPath.HitsOf(k.World).LastKilled));
    }

    [Fact]
    public void The_hud_shows_a_hit_marker_for_a_moment_after_a_shot_lands_and_flashes_red_when_the_player_is_hurt()
    {
        KitHud hud = null!;
        var k = new KitScene(extra: s => hud = KitHud.Build(s));
        var soldier = k.AddSoldier(new Vector3(0, 0, -6));
        k.Host.Frames(2);
        Assert.False(hud.HitMarkerShown);

        var pistol = k.Draw(StandardWeapons.Pistol);
        pistol.Damage = 1000; // a kill, so no bullets come back at the player
        k.Camera.Get<PlayerCamera>()!.LookAt(soldier.Object.FindChild("body")!.Position);
        k.Host.Frames(1);
        Assert.True(pistol.Fire());
        k.Host.Frames(1);
        Assert.True(hud.HitMarkerShown);
        // Green is the channel to test, because a white marker has as much red in it as a red one.
        Assert.True(hud.HitMarker[0].Color.G < 0.5f, "a kill shows red");
        Assert.True(hud.Crosshair!.Size.X > 32f, "the crosshair opens with the kick");
        // Waiting by the HUD's own duration keeps the test valid when HitMarkerSeconds is tuned.
        k.Seconds(hud.HitMarkerSeconds * 2);
        Assert.False(hud.HitMarkerShown);
        k.Seconds(1);
        // 28 is the width at rest. The bound of 32 above leaves a gap, so a crosshair that never
        // moved cannot pass for one opened by the kick.
        Assert.Equal(28f, hud.Crosshair.Size.X, 1);

        Assert.Equal(0f, hud.DamageFlash!.Alpha);
        k.Health.TakeDamage(10);
        k.Host.Frames(1);
        float first = hud.DamageFlash.Alpha;
        Assert.True(first > 0.3f, $"flash {first}");
        // The player still has 90 health, too much for the low-health glow, so the flash can fade
        // to exactly zero.
        k.Seconds(1);
        Assert.Equal(0f, hud.DamageFlash.Alpha);

        // Low health keeps a glow at the edges; healing takes it away.
        k.Health.TakeDamage(k.Health.Health - 5);
        k.Seconds(1);
        Assert.True(hud.DamageFlash.Alpha > 0.2f);
        k.Health.Heal(100, false);
        // One frame is enough here: the glow follows the current health and has no fade of its own
        // to wait for.
        k.Host.Frames(1);
        Assert.Equal(0f, hud.DamageFlash.Alpha);
    }

    [Fact]
    public void Walking_sounds_a_footstep_per_step_and_bobs_the_eye_which_settles_back_when_standing()
    {
        var k = new KitScene();
        var body = k.Player.Get<PlayerBody>()!;
        // The eye height is read after the scene has settled, since it is the baseline for both
        // the dip and the return.
        k.Seconds(0.5);
        float eye = k.Camera.LocalPosition.Y;
        // Counts afresh from the sound history at each call, so later calls include steps made
        // since.
        int Steps() => k.World.Audio.History.Count(h => h.Clip == SoundLibrary.Footstep);
        Assert.Equal(0, Steps());

        k.World.Input.FeedKey("W", true);
        float lowest = eye;
        // The bob goes up and down, so the lowest point is sampled every frame; a single reading
        // at the end could fall anywhere in the stride.
        for (int i = 0; i < 120; i++) { k.Host.Frames(1); lowest = MathF.Min(lowest, k.Camera.LocalPosition.Y); }
        k.World.Input.FeedKey("W", false);
        // Forward is -Z and the walk starts at z = 0, so the distance is the negated Z.
        float walked = -k.Player.Position.Z;
        // The cast drops the unfinished step, and the range allows one either way. With a step
        // length of 2, for example, 7 units walked would give 3 and accept 2 to 4 sounds.
        int expected = (int)(walked / body.StepLength);
        Assert.InRange(Steps(), expected - 1, expected + 1);
        Assert.Equal(body.Footsteps, Steps());
        Assert.True(lowest < eye - 0.01f, "the eye dips with the stride");

        k.Seconds(1);
        Assert.Equal(eye, k.Camera.LocalPosition.Y, 3);
        Assert.Equal(0, k.Camera.LocalPosition.X, 3);
        // Counted a second after the key is released, so a last step made while coming to a stop
        // is not taken for one made standing.
        int after = Steps();
        k.Seconds(1);
        Assert.Equal(after, Steps());
    }

    [Fact]
    public void The_weapon_kicks_at_a_shot_dips_for_a_reload_and_comes_back_to_rest_without_moving_the_aim()
    {
        var k = new KitScene();
        var holder = k.Inventory.Object;
        var motion = holder.Get<WeaponMotion>()!;
        var rifle = k.Draw(StandardWeapons.AssaultRifle);
        k.Seconds(0.5);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        // Kept for the last assertion, which compares the view after both the shot and the reload
        // with this direction.
        var aimBefore = k.Camera.Forward;

        Assert.True(rifle.Fire());
        k.Host.Frames(1);
        Assert.True(motion.Kick > 0.3f);
        Assert.True(holder.LocalPosition.Z > 0.01f, "kicked back toward the eye");
        k.Seconds(1);
        Assert.Equal(0f, motion.Kick);
        Assert.Equal(0f, holder.LocalPosition.Z, 3);

        var mag = rifle.Object.FindChild("model")!.FindChild("magazine")!;
        // The height is local to the model, so the lowering of the whole holder cannot pass for
        // the magazine coming out.
        float magHome = mag.LocalPosition.Y;
        Assert.True(rifle.Reload());
        k.Seconds(0.5);
        Assert.True(holder.LocalPosition.Y < -0.05f, "lowered while reloading");
        Assert.True(mag.LocalPosition.Y < magHome - 0.05f, "the magazine comes out");
        // Half a second of the reload is already over, so this wait runs about a second past its
        // end and leaves time for the holder and magazine to return.
        k.Seconds(rifle.ReloadSeconds + 0.5);
        Assert.Equal(0f, holder.LocalPosition.Y, 3);
        Assert.Equal(magHome, mag.LocalPosition.Y, 3);

        // The camera's own kick has settled: the view points where it did; the holder never steered it.
        Assert.True(Vector3.Distance(aimBefore, k.Camera.Forward) < 1e-3f);
    }

    [Fact]
    public void Aiming_a_scoped_rifle_shows_the_scope_in_place_of_the_gun_and_any_way_out_brings_the_gun_back()
    {
        KitHud hud = null!;
        var k = new KitScene(extra: s => hud = KitHud.Build(s));
        var motion = k.Inventory.Object.Get<WeaponMotion>()!;
        var sniper = k.Draw(StandardWeapons.SniperRifle);
        var model = sniper.Object.FindChild("model")!;
        k.Host.Frames(2);

        k.World.Input.FeedVirtualButton("Aim", true);
        k.Seconds(0.5);
        Assert.True(motion.LookingThroughScope);
        Assert.False(model.ActiveSelf);
        Assert.True(hud.Scope!.ActiveSelf);
        Assert.False(hud.Crosshair!.Object.ActiveSelf);

        k.World.Input.FeedVirtualButton("Aim", false);
        k.Seconds(0.5);
        Assert.True(model.ActiveSelf && !hud.Scope.ActiveSelf && hud.Crosshair.Object.ActiveSelf);

        // Switching away while looking through the scope leaves the rifle whole for next time.
        k.World.Input.FeedVirtualButton("Aim", true);
        k.Seconds(0.5);
        Assert.False(model.ActiveSelf);
        // Aim is still held from above, so the pistol is raised to its sights during the next half
        // second; the sight check at the end depends on that.
        k.Draw(StandardWeapons.Pistol);
        k.Seconds(0.5);
        Assert.True(model.ActiveSelf);
        Assert.False(hud.Scope.ActiveSelf);

        // A gun without a scope is aimed down its sights: the gun stays and comes to the middle of the view.
        var pistol = k.Inventory.Current!;
        Assert.True(pistol.Object.FindChild("model")!.ActiveSelf);
        // The sight height is scaled by ViewScale to get a point in the weapon object's space,
        // then taken to world space and on into camera space, where X and Y of zero are the middle
        // of the view.
        var sight = pistol.Object.TransformPoint(new Vector3(0, WeaponModels.SightHeightOf(StandardWeapons.Pistol) * StandardWeapons.ViewScale, 0));
        var inView = k.Camera.InverseTransformPoint(sight);
        Assert.True(MathF.Abs(inView.X) < 0.01f && MathF.Abs(inView.Y) < 0.01f, $"sight at {inView}");
    }

    [Fact]
    public void A_hit_soldier_glows_red_for_a_moment_and_every_part_gets_its_own_glow_back()
    {
        var k = new KitScene();
        var soldier = k.AddSoldier(new Vector3(0, 0, -8));
        k.Host.Frames(1);
        var renderers = soldier.Object.GetAllInChildren<ShapeRenderer>(true).ToList();
        // Two parts sharing one material that glows of its own: the glow must come back, not the red.
        var shared = new Material { Emission = new Rgba(0.1f, 0.2f, 0.3f) };
        renderers[0].Material = shared;
        renderers[1].Material = shared;
        // ToList takes the values now. A lazy query would run only at the final comparison and
        // compare the restored glows with themselves.
        var before = renderers.Select(r => r.Material.Emission).ToList();

        HitPath.PlayerHit(k.World, soldier.Object.FindChild("body")!, 10, Vector3.Zero, -Vector3.UnitZ);
        // A second hit during the flash must not record the red as the part's own glow, or the red
        // would be what is put back at the end.
        HitPath.PlayerHit(k.World, soldier.Object.FindChild("head")!, 10, Vector3.Zero, -Vector3.UnitZ); // again while glowing
        var flash = soldier.Object.Get<HitFlash>()!;
        Assert.True(flash.IsFlashing);
        Assert.All(renderers, r => Assert.Equal(flash.Glow, r.Material.Emission));

        k.Seconds(flash.Seconds + 0.1);
        Assert.False(flash.IsFlashing);
        Assert.Equal(before, renderers.Select(r => r.Material.Emission).ToList());
    }

    [Fact]
    public void A_fallen_player_sees_from_the_floor_and_stands_up_again_on_respawn()
    {
        var k = new KitScene();
        k.Seconds(0.5);
        // This height is relative to the player, so the spot chosen for the respawn has no part in
        // the comparison.
        float standing = k.Camera.LocalPosition.Y;
        k.Health.TakeDamage(1000);
        k.Seconds(1);
        Assert.True(k.Camera.LocalPosition.Y < 0.5f);
        PlayerKit.Respawn(k.Player, Vector3.Zero, 0);
        k.Seconds(1);
        Assert.Equal(standing, k.Camera.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_controls_hint_names_the_keys_the_player_bound()
    {
        var bindings = InputBindings.Defaults();
        // Clearing first leaves T as the only key for Reload. Jump and Fire keep their defaults,
        // so one text covers both changed and unchanged bindings.
        bindings.Buttons["Reload"].Keys.Clear();
        bindings.Buttons["Reload"].Keys.Add("T");
        var text = KitHud.HintText(bindings);
        Assert.Contains("Reload T", text);
        Assert.Contains("Jump Space", text);
        Assert.Contains("Fire Left mouse", text);
    }

    [Fact]
    public void The_sandbox_pause_stops_time_frees_the_cursor_and_shows_its_notice_until_a_click_on_the_view()
    {
        var k = new KitScene();
        var pause = k.Player.Add<KitPause>();
        k.Host.Frames(1);
        k.World.Input.FeedKey("Escape", true);
        // The frame has to run while the key is down, or the press would be over before the game
        // could see it.
        k.Host.Frames(1);
        k.World.Input.FeedKey("Escape", false);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, k.World.Clock.TimeScale);
        Assert.False(k.World.Input.CursorLocked);
        Assert.True(k.World.Scene.Find("Pause Notice") is { ActiveSelf: true });

        k.World.Input.FeedPointerPosition(new Vector2(640, 600));
        k.World.Input.FeedPointerButton(PointerButton.Left, true);
        // Frames still run with the time scale at 0, and the click that ends the pause has to be
        // handled in one of them.
        k.Host.Frames(1);
        k.World.Input.FeedPointerButton(PointerButton.Left, false);
        k.Host.Frames(1);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, k.World.Clock.TimeScale);
        Assert.True(k.World.Input.CursorLocked);
        // The pattern fails on null too, so the notice must still be in the scene, only hidden.
        Assert.True(k.World.Scene.FindPath("Pause Notice") is { ActiveSelf: false });
    }

    [Fact]
    public void A_walking_soldier_swings_its_legs_and_a_standing_one_stands_straight()
    {
        var k = new KitScene();
        // The soldiers shoot during the test; without this the player could die and end the
        // approach.
        k.Health.Invulnerable = true;
        var soldier = k.AddSoldier(new Vector3(0, 0, -24)); // beyond its standing distance: it walks in
        // It spawns facing -Z, away from the player, and is alerted so that it does not stay idle.
        soldier.Alert(k.Player.Position);
        var leg = soldier.Object.FindChild("left leg")!;
        float widest = 0;
        // Signed angles let a backward swing count by its size: 350 degrees reads as -10, so Abs
        // gives 10.
        for (int i = 0; i < 90; i++) { k.Host.Frames(1); widest = MathF.Max(widest, MathF.Abs(Angles.Signed(leg.LocalEulerAngles.X))); }
        Assert.True(soldier.Object.Position.Z > -23f, "it walked");
        Assert.True(widest > 15f, $"legs swung {widest} degrees");

        var still = k.AddSoldier(new Vector3(3, 0, -6)); // inside its standing distance: it turns and shoots, no walking
        k.Seconds(2);
        Assert.Equal(0f, Angles.Signed(still.Object.FindChild("right leg")!.LocalEulerAngles.X), 1);
    }

    [Fact]
    public void Against_a_wall_the_weapon_draws_back_instead_of_poking_through()
    {
        var k = new KitScene(extra: s =>
        {
            var wall = s.Create("Wall");
            // The wall is 0.2 thick around z = -0.75, so its near face lies at -0.65, the limit
            // the muzzle is checked against.
            wall.Position = new Vector3(0, 1.5f, -0.75f);
            wall.LocalScale = new Vector3(4, 3, 0.2f);
            wall.Add<BoxCollider>();
        });
        var sniper = k.Draw(StandardWeapons.SniperRifle);
        k.Seconds(0.5);
        var tip = k.Camera.InverseTransformPoint(sniper.Object.FindChild("muzzle")!.Position);
        Assert.True(tip.Z > -0.65f, $"the muzzle stays short of the wall's face: {tip}");
        Assert.True(k.Inventory.Object.LocalPosition.Z > 0.1f);
    }

    /// <summary>
    /// Sides are 0 ahead, 1 right, 2 behind and 3 left. The vector is the way the shot travels, so
    /// the attacker lies opposite to it. In the last row the drop of 0.9 is almost as large as the
    /// level part and must not sway the answer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0)]    // facing -Z, the shot travels +Z: it came from ahead
    [InlineData(0f, -1f, 0f, 0f, 1)]   // travelling -X: fired from the right
    [InlineData(0f, 0f, 0f, -1f, 2)]   // travelling -Z: from behind
    [InlineData(0f, 1f, 0f, 0f, 3)]    // travelling +X: from the left
    [InlineData(90f, 1f, 0f, 0f, 0)]   // turned left to face -X, a shot travelling +X comes from ahead
    [InlineData(90f, 0f, -0.9f, 1f, 1)] // dropping steeply from -Z: the right of a player facing -X
    public void A_hit_lights_the_edge_of_the_view_it_came_from(float yaw, float x, float y, float z, int side)
    {
        KitHud hud = null!;
        var k = new KitScene(extra: s => hud = KitHud.Build(s));
        k.Player.Rotation = Angles.FromEuler(0, yaw, 0);
        k.Host.Frames(1);
        Assert.Equal(side, KitHud.SideOf(k.Player, new Vector3(x, y, z)));

        // Normalized here but not in the SideOf call above, so the side has to depend on direction
        // alone, not length.
        k.Health.ApplyDamage(new DamageInfo(5, k.Player.Position, Vector3.Normalize(new Vector3(x, y, z))));
        k.Host.Frames(1);
        // Comparing the two booleans checks both ways at once: the struck side must glow and the
        // other three must not.
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == side, hud.SideGlow(i) > 0.3f);
        k.Seconds(1);
        Assert.Equal(0f, hud.SideGlow(side));
    }
}
