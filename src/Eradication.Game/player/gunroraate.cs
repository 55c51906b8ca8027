using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows it by this name

/// <summary>Turns a gun model with finger drags: every moving touch adds its own turn in the same frame.</summary>
public sealed class gunroraate : Behaviour
{
    [Description("Degrees of turn per pixel of drag.")]
    public float rotationRate = 3f;

    protected override void OnFrame()
    {
        foreach (var touch in World.Input.Touches)
        {
            if (touch.Phase != TouchPhase.Moved) continue;
            Object.Rotate(new Vector3(touch.Delta.Y * rotationRate, -touch.Delta.X * rotationRate, 0), inLocalSpace: false);
        }
    }
}
