using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>Keeps a gun object shown exactly while this object is.</summary>
public sealed class gunenable : Behaviour
{
    [Description("The gun object mirrored by this one.")]
    public SceneObject? gun;

    protected override void OnEnabled() => gun?.SetActive(true);

    protected override void OnDisabled()
    {
        // On a scene unload the gun may already be gone.
        if (gun is { IsDestroyed: false }) gun.SetActive(false);
    }
}
