using System.Numerics;
using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>
/// Builds the first-person player: a root tagged "Player" with health, body (capsule mover), trigger finger; under
/// it the "Main Camera" tagged "MainCamera" at eye height; under that the weapon holder with the thirteen weapons.
/// </summary>
public static class PlayerKit
{
    public const string HolderName = "Weapon Holder";

    public static SceneObject Build(Vector3 feet = default, float yawDegrees = 0)
    {
        var root = new SceneObject("Player") { Tag = PlayerHealth.PlayerTag };
        root.LocalPosition = feet;
        root.LocalRotation = Angles.FromEuler(0, yawDegrees, 0);
        root.Add<PlayerHealth>();
        var body = root.Add<PlayerBody>();
        root.Add<PlayerWeaponInput>();

        var camera = new SceneObject(CameraView.MainName) { Tag = CameraView.MainTag };
        camera.SetParent(root, keepWorldPlacement: false);
        camera.LocalPosition = new Vector3(0, body.Height - 0.2f, 0);
        camera.Add(new CameraView { FieldOfView = 65f, Near = 0.05f });
        var look = camera.Add<PlayerCamera>();

        var holder = new SceneObject(HolderName);
        holder.SetParent(camera, keepWorldPlacement: false);
        StandardWeapons.Build(holder);
        holder.Add<WeaponMotion>();
        look.WeaponHolder = holder;
        return root;
    }

    /// <summary>Brings a player back: alive, full health, standing at a point facing a yaw, the drawn weapon kept.</summary>
    public static void Respawn(SceneObject player, Vector3 feet, float yawDegrees)
    {
        player.Get<PlayerHealth>()?.Restore();
        if (player.Get<PlayerBody>() is { } body) body.Teleport(feet);
        else player.Position = feet;
        player.Rotation = Angles.FromEuler(0, yawDegrees, 0);
    }

    /// <summary>The inventory of a player built here (or any tree holding one).</summary>
    public static WeaponInventory? InventoryOf(SceneObject player) => player.GetInChildren<WeaponInventory>(true);
}
