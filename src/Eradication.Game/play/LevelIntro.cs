using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>One stop of the intro camera and how long it stays there.</summary>
public sealed class CamDummyDelay
{
    [Description("Where the intro camera goes.")]
    public SceneObject? CamDummy;
    [Description("Seconds before the camera moves on from the previous stop.")]
    public float delay;
}

/// <summary>
/// The level's camera intro: the intro camera glides from dummy to dummy with the main camera showing other
/// layers, and when the intro ends (at once, on the first update) the objective chain starts.
/// </summary>
public sealed class LevelIntro : Behaviour
{
    [Description("The main camera; its layers switch from Before to After.")]
    public CameraView? MainCam;
    [Description("Layers the main camera shows during the intro.")]
    public int Before = -1;
    [Description("Layers the main camera shows after the intro.")]
    public int After = -1;
    [Description("The intro camera.")]
    public CameraView? Cam;
    [Description("The intro camera's follower (found on Cam).")]
    public SmoothFollow? CamScript;
    [Description("Objects shown only during the intro.")]
    public List<SceneObject?> ToEnable = new();
    [Description("The intro camera's stops, in order.")]
    public List<CamDummyDelay> CamDummies = new();
    [Description("The camera keeps its own rotation instead of each stop's.")]
    public bool DontRotate;
    [Description("Length of the intro: at least the dummies' delays plus one.")]
    public float delay;
    [Description("Next stop.")]
    public int index;
    [Description("Running sum of the stops' delays.")]
    public float Cdelay;

    protected override void OnEnabled()
    {
        if (MainCam != null) MainCam.CullingMask = Before;
        index = 0;
        CamScript = Cam?.Object.Get<SmoothFollow>() ?? CamScript;
        var first = CamDummies.Count > 0 ? CamDummies[0].CamDummy : null;
        if (first != null)
        {
            if (CamScript != null) CamScript.Target = first;
            if (DontRotate && Cam != null) Cam.Object.Rotation = first.Rotation;
        }
        foreach (var o in ToEnable) o.OrNull()?.SetActive(true);
        first?.SetActive(true);
        Cam?.Object.SetActive(true);
        index = 1;
        if (CamDummies.Count < 2) return;
        float sum = 0;
        foreach (var d in CamDummies)
        {
            sum += d.delay;
            Cdelay += d.delay;
            CallLater(nameof(SwitchDummy), Cdelay);
        }
        if (delay < sum) delay = sum + 1;
    }

    protected override void OnSceneStart() => CallLater(nameof(EndIt), 0);

    /// <summary>The intro camera moves on to the next stop.</summary>
    public void SwitchDummy()
    {
        if (index < 0 || index >= CamDummies.Count) return;
        var dummy = CamDummies[index].CamDummy;
        if (dummy != null)
        {
            if (CamScript != null) CamScript.Target = dummy;
            if (DontRotate && Cam != null) Cam.Object.Rotation = dummy.Rotation;
            dummy.SetActive(true);
        }
        index += 1;
    }

    /// <summary>The intro is over: cameras back, its objects away, the chain starts.</summary>
    public void EndIt()
    {
        // The stops still pending would bring the dummies back after the intro.
        CancelCalls(nameof(SwitchDummy));
        if (MainCam != null) MainCam.CullingMask = After;
        foreach (var d in CamDummies) d.CamDummy.OrNull()?.SetActive(false);
        Cam.OrNull()?.Object.SetActive(false);
        foreach (var o in ToEnable) o.OrNull()?.SetActive(false);
        ObjectiveHandler.instance.OrNull()?.InitObjeiveMech();
        Object.SetActive(false);
    }
}
