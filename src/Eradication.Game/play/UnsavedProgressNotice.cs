using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// A line at the top of a dialog saying that progress is unsaved, shown while the world could not write it (a full
/// disk, a read-only folder, a game started read-only) and hidden otherwise. The pause and exit dialogs add it when
/// they open, so a player is told before leaving, not after.
/// </summary>
public sealed class UnsavedProgressNotice : Behaviour
{
    public const string ObjectName = "Unsaved Progress";
    public const string WriteFailedText = "PROGRESS UNSAVED: it could not be written to the disk";
    public const string ReadOnlyText = "PROGRESS UNSAVED: this game was started read-only";

    UiText? text;

    /// <summary>Gives <paramref name="dialog"/> its notice (once) and brings it up to date.</summary>
    public static void Refresh(SceneObject? dialog)
    {
        if (dialog == null || dialog.IsDestroyed) return;
        var notice = dialog.FindChild(ObjectName)?.Get<UnsavedProgressNotice>();
        if (notice == null)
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
                AnchoredPosition = new Vector2(0, 24),
                Size = new Vector2(900, 36),
            });
            notice = o.Add<UnsavedProgressNotice>();
        }
        notice.Update();
    }

    protected override void OnCreated() => Update();
    protected override void OnFrame() => Update();

    void Update()
    {
        text ??= Object.Get<UiText>();
        if (text == null) return;
        bool unsaved = World.ProgressUnsaved;
        text.Text = !unsaved ? "" : World.Prefs is FilePreferences { ReadOnly: true } ? ReadOnlyText : WriteFailedText;
    }
}
