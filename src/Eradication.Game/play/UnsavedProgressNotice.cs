using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Tells the player, in a dialog, that progress is unsaved while the world could not write it (a full disk, a
/// read-only folder, a game started read-only), so nobody leaves believing otherwise. A dialog with a "Body" text
/// under its card (the exit dialogs, whose body says the progress is saved) has that text stand in for it while the
/// progress is unsaved; any other dialog (the pause dialog) gets a line of its own at the top. The dialogs add it
/// when they open.
/// </summary>
public sealed class UnsavedProgressNotice : Behaviour
{
    public const string ObjectName = "Unsaved Progress";
    public const string WriteFailedText = "PROGRESS UNSAVED: it could not be written to the disk";
    public const string ReadOnlyText = "PROGRESS UNSAVED: this game was started read-only";
    public const string WriteFailedBody = "Your progress is NOT saved: it could not be written to the disk. What you did since is lost if you leave now.";
    public const string ReadOnlyBody = "Your progress is NOT saved: this game was started read-only, beside another one.";

    UiText? text;
    string saidBefore = "";
    bool inBody;

    /// <summary>Gives <paramref name="dialog"/> its notice (once) and brings it up to date.</summary>
    public static void Refresh(SceneObject? dialog)
    {
        if (dialog == null || dialog.IsDestroyed) return;
        var notice = dialog.FindChild(ObjectName)?.Get<UnsavedProgressNotice>() ?? dialog.Get<UnsavedProgressNotice>();
        if (notice == null)
        {
            if (dialog.FindChild("Card/Body")?.Get<UiText>() is { } body)
            {
                notice = dialog.Add<UnsavedProgressNotice>();
                notice.text = body;
                notice.saidBefore = body.Text;
                notice.inBody = true;
            }
            else
            {
                var o = new SceneObject(ObjectName);
                o.SetParent(dialog, keepWorldPlacement: false);
                o.Add(new UiText
                {
                    FontSize = 24,
                    Bold = true,
                    Align = TextAlign.Center,
                    Wrap = false,
                    Color = new Rgba(1f, 0.72f, 0.25f, 1f),
                    AnchorMin = new Vector2(0.5f, 0),
                    AnchorMax = new Vector2(0.5f, 0),
                    Pivot = new Vector2(0.5f, 0),
                    AnchoredPosition = new Vector2(0, 84),
                    Size = new Vector2(900, 36),
                });
                notice = o.Add<UnsavedProgressNotice>();
            }
        }
        notice.Update();
    }

    protected override void OnCreated() => Update();
    protected override void OnFrame() => Update();

    void Update()
    {
        text ??= Object.Get<UiText>();
        if (text == null) return;
        bool readOnly = World.Prefs is FilePreferences { ReadOnly: true };
        text.Text = !World.ProgressUnsaved ? saidBefore
            : inBody ? (readOnly ? ReadOnlyBody : WriteFailedBody)
            : readOnly ? ReadOnlyText : WriteFailedText;
    }
}
