using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

/// <summary>A headless world stepping one physics step per frame, with helpers to build test scenes.</summary>
sealed class PhysicsRig
{
    public readonly HeadlessHost Host = new(frameTime: 0.02);
    public World World => Host.World;
    public PhysicsWorld Physics => Host.World.Physics;
    public Scene Scene { get; }

    public PhysicsRig() => Scene = Host.NewScene();

    public PhysicsRig Steps(int n = 1)
    {
        Host.Frames(n);
        return this;
    }

    public SceneObject Object(string name, Vector3 position, SceneObject? parent = null, int layer = 0)
    {
        var o = Scene.Create(name, parent);
        o.Layer = layer;
        o.Position = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var o = Object(name, position, parent, layer);
        var b = o.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public BoxCollider Floor(float top = 0, int layer = 0) => Box("floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40), layer);

    public PhysicsBody Body(Collider c, float mass = 1)
    {
        var rb = c.Object.Add<PhysicsBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A standing mover whose object sits at its feet (centre at half the height).</summary>
    public CharacterMover Mover(Vector3 feet, float height = 2, float radius = 0.5f, int layer = 0)
    {
        var o = Object("player", feet, layer: layer);
        o.Tag = "Player";
        var m = o.Add<CharacterMover>();
        m.Height = height;
        m.Radius = radius;
        m.Center = new Vector3(0, height / 2, 0);
        return m;
    }
}

/// <summary>Writes down every contact and trigger call it receives.</summary>
sealed class Recorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Contact> Begun = new();

    public int Count(string prefix) => Log.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnContactBegin(Contact c) { Log.Add("contact-begin " + c.OtherObject.Name); Begun.Add(c); }
    protected internal override void OnContactStay(Contact c) => Log.Add("contact-stay " + c.OtherObject.Name);
    protected internal override void OnContactEnd(Contact c) => Log.Add("contact-end " + c.OtherObject.Name);
    protected internal override void OnTriggerBegin(Collider other) => Log.Add("trigger-begin " + other.Object.Name);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("trigger-stay " + other.Object.Name);
    protected internal override void OnTriggerEnd(Collider other) => Log.Add("trigger-end " + other.Object.Name);

    /// <summary>The log with runs of identical stays squeezed to one "...*" line, for readable sequence checks.</summary>
    public List<string> Squeezed()
    {
        var list = new List<string>();
        foreach (var e in Log)
        {
            if (e.Contains("-stay") && list.Count > 0 && list[^1] == e + "*") continue;
            list.Add(e.Contains("-stay") ? e + "*" : e);
        }
        return list;
    }
}
