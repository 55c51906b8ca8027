using Eradication.Engine;

namespace Eradication.Game;

/// <summary>A place the player must reach: his touch completes the current objective, once, and the checkpoint goes.</summary>
public sealed class CheckPoint : Behaviour
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerBegin(Collider other) => Touched(other.Object);
    protected override void OnContactBegin(Contact contact) => Touched(contact.OtherObject);

    /// <summary>Something touched the checkpoint; only the player counts.</summary>
    public void Touched(SceneObject other)
    {
        if (!Object.ActiveInHierarchy || !other.CompareTag(PlayerTag)) return;
        ObjectiveHandler.instance.OrNull()?.Progressed();
        Object.SetActive(false);
    }
}
