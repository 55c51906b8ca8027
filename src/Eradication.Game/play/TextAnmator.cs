using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Plays pages of dialogue text into a label, a letter every <see cref="Speed"/> seconds. A skip request
/// (<see cref="clickbtn"/>) first completes the page, then turns to the next one; on the last page it only completes.
/// </summary>
public sealed class TextAnmator : Behaviour
{
    [Description("The label the pages show in.")]
    public UiText? TextArea;
    [Description("Seconds per letter.")]
    public float Speed = 0.1f;
    [Description("The pages of text.")]
    public List<string> Strings = new();
    [Description("Copy of the saved dialogue counter, cleared when the scene starts.")]
    public int counter;
    [Description("The page being shown.")]
    public int stringIndex;
    [Description("How many letters of the page are shown.")]
    public int CharIndex;
    [Description("A skip request; set by a button or scene data.")]
    public bool clickbtn;

    [NotCloned] double sinceLetter;

    string Page => stringIndex >= 0 && stringIndex < Strings.Count ? Strings[stringIndex] ?? "" : "";

    /// <summary>Button operation: asks for a skip on the next frame.</summary>
    public void Click() => clickbtn = true;

    protected override void OnSceneStart()
    {
        counter = 0;
        World.Prefs.SetInt(Prefs.Ccount, 0);
    }

    protected override void OnFrame()
    {
        var page = Page;
        if (clickbtn)
        {
            if (CharIndex < page.Length) CharIndex = page.Length;
            else if (stringIndex + 1 < Strings.Count)
            {
                stringIndex++;
                CharIndex = 0;
                sinceLetter = 0;
                page = Page;
            }
            clickbtn = false;
        }
        else if (CharIndex < page.Length && Speed > 0)
        {
            sinceLetter += Time.ScaledDelta;
            while (sinceLetter >= Speed && CharIndex < page.Length)
            {
                sinceLetter -= Speed;
                CharIndex++;
            }
        }
        else if (Speed <= 0) CharIndex = page.Length;
        if (TextArea != null) TextArea.Text = page[..Math.Clamp(CharIndex, 0, page.Length)];
    }
}
