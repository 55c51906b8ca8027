using System.Collections;
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// A target of the last step: a round tagged "FirstT" entering its volume knocks it down, marks the tutorial done
/// 2 seconds later (with the completion panel) and opens "GamePlay" 5 seconds after that.
/// </summary>
public sealed class targetCLik : Behaviour
{
    public const string RoundTag = "FirstT";

    [Description("The board that tips back when hit; optional.")]
    public SceneObject? Face;

    protected override void OnTriggerBegin(Collider other) => StartRoutine(Entered(other.Object));

    IEnumerator Entered(SceneObject other)
    {
        if (!other.CompareTag(RoundTag)) yield break;
        if (Face.Exists()) Face!.LocalRotation = Angles.FromEuler(-75, 0, 0);
        yield return Wait.Seconds(2);
        World.Prefs.SetInt(Prefs.firsttime, 4);
        if (Tutorial_Level.instance.OrNull()?.wellDonePanel is { } panel) panel.SetActive(true);
        yield return Wait.Seconds(5);
        World.LoadScene(SceneNames.GamePlay);
    }
}
