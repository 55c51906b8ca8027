using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>A flash on the HUD that hides itself: longer for a score, shorter for anything else.</summary>
public sealed class Indecator : Behaviour
{
    public const double ScoreSeconds = 1.5, OtherSeconds = 0.6;

    [Description("Shows for the longer time (a score) when set.")]
    public bool isScore;

    protected override void OnEnabled() => CallLater(nameof(IndecatorOff), isScore ? ScoreSeconds : OtherSeconds);

    public void IndecatorOff() => Object.SetActive(false);
}
