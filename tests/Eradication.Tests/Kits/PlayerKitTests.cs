/*
 * Plays the player through keys and mouse and checks walking, jumping, aiming, firing and death.
 * Each test builds a KitScene, feeds input to its world, runs frames and reads the player, camera
 * or weapon. Input stays pressed until it is fed again as released, so tests let go of a key where
 * it would disturb the next step. Forward is -Z, which is why walking forward makes Z smaller.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class PlayerKitTests
{
    [Fact]
    public void The_player_has_its_camera_at_eye_height_and_the_weapon_holder_under_it()
    {
        var k = new KitScene();
        var cam = CameraView.Main(k.World)!;
        Assert.True(cam.IsMain);
        // The camera hangs under the player, so turning the body turns the view along with it.
        Assert.Equal(k.Player, cam.Object.Parent);
        Assert.InRange(cam.Object.Position.Y, 1.4f, 1.8f);
        Assert.Equal(k.Inventory, cam.Object.Get<PlayerCamera>()!.Inventory);
        Assert.Same(k.Player, k.World.Scene.FindWithTag(PlayerHealth.PlayerTag));
    }

    [Fact]
    public void Keys_walk_the_body_along_its_facing_and_the_mouse_turns_it()
    {
        var k = new KitScene();
        k.World.Input.FeedKey("W", true);
        k.Seconds(1);
        k.World.Input.FeedKey("W", false);
        // Negated because forward is -Z. The range leaves room for getting up to speed.
        Assert.InRange(-k.Player.Position.Z, 3.5f, 5f);
        Assert.Equal(0, k.Player.Position.X, 3);

        k.World.Input.FeedLook(new Vector2(-600, 0)); // to the left
        k.Host.Frames(1);
        // A left turn gives a positive yaw. The wide range checks the direction and rough size of
        // the turn, not the exact mouse sensitivity.
        Assert.InRange(Angles.Signed(k.Player.EulerAngles.Y), 60f, 120f);
        float z = k.Player.Position.Z;
        k.World.Input.FeedKey("D", true);
        k.Seconds(0.5);
        Assert.True(k.Player.Position.Z < z - 1f, "facing left, strafing right walks toward -Z");
    }

    [Theory]
    [InlineData(null, 4.5f)]
    [InlineData("LeftShift", 7.5f)]
    [InlineData("C", 2.2f)] // crouched
    public void Running_and_crouching_change_the_walking_pace(string? key, float metresPerSecond)
    {
        var k = new KitScene();
        if (key != null) k.World.Input.FeedKey(key, true);
        k.Host.Frames(1);
        // C is let go after one frame and the pace stays slow, so a tap switches crouching on.
        // Shift has to stay down for running.
        if (key == "C") k.World.Input.FeedKey(key, false);
        k.World.Input.FeedKey("W", true);
        // Two frames of walking come before the measurement, so the start from standstill doesn't
        // lower the pace.
        k.Host.Frames(2);
        float z = k.Player.Position.Z;
        k.Seconds(1);
        Assert.Equal(metresPerSecond, z - k.Player.Position.Z, 1);
    }

    [Fact]
    public void Jumping_leaves_the_floor_and_lands_again()
    {
        var k = new KitScene();
        k.World.Input.FeedKey("Space", true);
        k.Host.Frames(10);
        Assert.True(k.Player.Position.Y > 0.3f);
        k.World.Input.FeedKey("Space", false);
        k.Seconds(1.5);
        // Back at the starting height, within a small tolerance, and the body must also report
        // that it is grounded.
        Assert.InRange(k.Player.Position.Y, -0.02f, 0.02f);
        Assert.True(k.Player.Get<PlayerBody>()!.IsGrounded);
    }

    [Fact]
    public void Aiming_narrows_the_view_to_the_weapons_zoom_and_letting_go_widens_it()
    {
        var k = new KitScene();
        var sniper = k.Draw(StandardWeapons.SniperRifle);
        var cam = k.Camera.Get<CameraView>()!;
        // Read before aiming, so that it can serve as the value to come back to.
        var normal = k.Camera.Get<PlayerCamera>()!.NormalFieldOfView;
        k.World.Input.FeedPointerButton(PointerButton.Right, true);
        k.Seconds(1);
        // The view has a full second to settle and must then match the zoom to one decimal.
        Assert.Equal(sniper.ZoomFieldOfView, cam.FieldOfView, 1);
        k.World.Input.FeedPointerButton(PointerButton.Right, false);
        k.Seconds(1);
        Assert.Equal(normal, cam.FieldOfView, 1);
    }

    [Fact]
    public void The_left_button_fires_the_drawn_weapon_and_kicks_the_view()
    {
        var k = new KitScene();
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        k.World.Input.FeedPointerButton(PointerButton.Left, true);
        k.Host.Frames(1);
        k.World.Input.FeedPointerButton(PointerButton.Left, false);
        k.Host.Frames(1);
        // One press costs one round, although frames go on running after it.
        Assert.Equal(pistol.RoundsPerMagazine - 1, pistol.Loaded);
        Assert.True(k.Camera.EulerAngles.X is > 0.1f and < 90f, "the kick tips the view up");
        Assert.Contains(k.World.Audio.History, p => p.Clip == SoundLibrary.Pistol);
    }

    [Fact]
    public void A_dead_player_neither_walks_nor_fires()
    {
        var k = new KitScene();
        // Drawn and ready before the player dies, so the full magazine below is due to death and
        // not to a weapon that wasn't out.
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Host.Frames(1);
        // Far more than the 100 health the player starts with.
        k.Health.TakeDamage(1000);
        k.World.Input.FeedKey("W", true);
        k.World.Input.FeedPointerButton(PointerButton.Left, true);
        k.Seconds(0.5);
        Assert.True(Vector3.Distance(Vector3.Zero, k.Player.Position) < 0.02f);
        Assert.Equal(pistol.RoundsPerMagazine, pistol.Loaded);
    }
}
