using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The menus' shared click. The newest one started answers <see cref="Instance"/>, also after its scene is gone.</summary>
public sealed class ButtonClickSound : Behaviour
{
    public static ButtonClickSound? Instance;

    [Description("Sound source the click plays on.")]
    public SoundEmitter? myaudio;
    [Description("The click.")]
    public SoundClip? audioClip = SoundClip.Named(SoundLibrary.Click);

    protected override void OnSceneStart() => Instance = this;

    /// <summary>Restarts the click, so a quick second press cuts the first.</summary>
    public void Playsound()
    {
        if (myaudio == null || myaudio.IsDestroyed) return;
        myaudio.Stop();
        myaudio.Clip = audioClip;
        myaudio.Play();
    }

    /// <summary>Plays the shared click if a scene has one.</summary>
    internal static void Click()
    {
        var s = Instance;
        if (s != null && !s.IsDestroyed) s.Playsound();
    }
}
