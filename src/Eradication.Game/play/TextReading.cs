using System.Collections;
using System.ComponentModel;
using Eradication.Engine;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// Types a briefing into a label one letter at a time whenever its object is shown. Behind an instruction panel the
/// level is near-frozen, so the wait per letter shrinks by the same factor and the typing keeps its real pace, with
/// a click per letter.
/// </summary>
public sealed class TextReading : Behaviour
{
    public const string DefaultBriefing = "There Are Terrorist in the Base, Kill Them All With in Given Time,. Good luck!!";
    public const double LetterSeconds = 0.039;
    public const double FrozenLetterSeconds = 0.000000039;

    [Description("The typing sound, played per letter while an instruction panel holds the level.")]
    public SoundEmitter? sounds;
    [Description("The text to type.")]
    public string instructionTxt = DefaultBriefing;
    [Description("The label the text is typed into; letters are added to what it already shows.")]
    public UiText? thisText;

    protected override void OnEnabled() => StartRoutine(Typing());

    IEnumerator Typing()
    {
        var letters = (instructionTxt ?? "").ToCharArray();
        if (missionStatement)
        {
            foreach (var c in letters)
            {
                yield return Wait.Seconds(FrozenLetterSeconds);
                sounds?.Play();
                Append(c);
            }
        }
        else
        {
            foreach (var c in letters)
            {
                yield return Wait.Seconds(LetterSeconds);
                Append(c);
            }
        }
    }

    void Append(char c)
    {
        if (thisText != null) thisText.Text += c;
    }
}
