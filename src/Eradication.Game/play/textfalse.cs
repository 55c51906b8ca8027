/*
 * Enabling the object starts a coroutine by name that waits, then disables the message's label and
 * deactivates the message object.
 */
using System.Collections;
using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>Hides a short-lived message two game seconds after its object is shown.</summary>
public sealed class textfalse : Behaviour
{
    public const double ShowSeconds = 2;

    [Description("The message object to hide.")]
    public SceneObject? thist;

    protected override void OnEnabled() => StartRoutine(nameof(thisfade));

    IEnumerator thisfade()
    {
        yield return Wait.Seconds(ShowSeconds);
        // The message may be unassigned, or destroyed during the wait; then nothing is left to
        // hide.
        if (!thist.Exists()) yield break;
        if (thist!.Get<UiText>() is { } text) text.Enabled = false;
        thist.SetActive(false);
    }
}
