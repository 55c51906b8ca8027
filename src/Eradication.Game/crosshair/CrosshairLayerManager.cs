using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// Keeps a design's drawn objects in step with its layer components: when layers are added, removed or
/// reordered every drawn object is made again, and so are they all when one has gone missing.
/// </summary>
public sealed class CrosshairLayerManager : Behaviour
{
    [Description("Picture of the design for lists of designs (a sprite name).")]
    public string ThumbnailImage = "";
    [Description("Identities of the layers seen last frame, in component order.")]
    [NotCloned] public List<int> instanceIDListOfLayer = new();

    /// <summary>How many times every drawn object was rebuilt (for tests and the frame report).</summary>
    public int Rebuilds { get; private set; }

    protected override void OnCreated() => instanceIDListOfLayer.Clear();

    protected override void OnSceneStart()
    {
        foreach (var b in Object.Behaviours)
            if (b is CrosshairLayer layer) layer.CreateLayer();
    }

    protected override void OnFrame()
    {
        Object.LocalPosition = Vector3.Zero;
        if (SeenChanged())
        {
            // Every child goes: hidden now, destroyed at the end of the frame.
            var children = Object.Children;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].SetActive(false);
                World.Destroy(children[i]);
            }
            ResetAll();
            return;
        }
        // Indexed loops: a foreach over the read-only lists would allocate every frame.
        var bs = Object.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is CrosshairLayer layer && layer.NeedsReset())
            {
                ResetAll();
                return;
            }
        }
    }

    /// <summary>Compares the layer components with last frame's by position, and records the new ones.</summary>
    bool SeenChanged()
    {
        bool changed = false;
        int k = 0;
        var bs = Object.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not CrosshairLayer layer || layer.IsDestroyed) continue;
            if (k >= instanceIDListOfLayer.Count)
            {
                instanceIDListOfLayer.Add(layer.InstanceId);
                changed = true;
            }
            else if (instanceIDListOfLayer[k] != layer.InstanceId)
            {
                instanceIDListOfLayer[k] = layer.InstanceId;
                changed = true;
            }
            k++;
        }
        if (k != instanceIDListOfLayer.Count)
        {
            instanceIDListOfLayer.RemoveRange(k, instanceIDListOfLayer.Count - k);
            changed = true;
        }
        return changed;
    }

    void ResetAll()
    {
        Rebuilds++;
        foreach (var b in Object.Behaviours)
            if (b is CrosshairLayer { IsDestroyed: false } layer) layer.ResetLayer();
    }
}
