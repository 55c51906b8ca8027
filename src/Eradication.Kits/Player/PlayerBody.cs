using Eradication.Engine;

namespace Eradication.Kits;

/// <summary>The player's body: moves the capsule from the controls.</summary>
public sealed class PlayerBody : Behaviour
{
    public float Height = 1.8f;
    public float CrouchHeight = 1.1f;
    public float WalkSpeed = 4.5f;
    public float SprintSpeed = 7.5f;
    public float CrouchSpeed = 2.2f;
    public float JumpSpeed = 5.5f;
}

/// <summary>Aiming down the sights: narrows the camera's field of view to the drawn weapon's zoom.</summary>
public sealed class PlayerAim : Behaviour
{
    public bool IsAiming;
}
