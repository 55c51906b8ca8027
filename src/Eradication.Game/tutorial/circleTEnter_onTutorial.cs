using System.Collections;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The ring of the walking step: the player stepping out of it completes the step, and it goes.</summary>
public sealed class circleTEnter_onTutorial : Behaviour
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnd(Collider other) => StartRoutine(Left(other.Object));

    IEnumerator Left(SceneObject other)
    {
        if (!other.CompareTag(PlayerTag)) yield break;
        if (Tutorial_Level.instance.OrNull() is { } level) level.Bool_JoyStick = true;
        foreach (var c in Object.GetAll<Collider>()) c.Enabled = false;
        yield return Wait.Seconds(4);
        Destroy(Object);
    }
}
