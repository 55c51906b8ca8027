using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>A spawned bullet that removes itself after its lifetime.</summary>
public sealed class BulletScript : Behaviour
{
    [Description("Seconds the bullet lives.")]
    public float expiryTime = 3f;

    protected override void OnSceneStart() => Destroy(Object, expiryTime);
}
