using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>
/// The step controller in a bare scene: plain objects for its three lists, the ring at the origin, one target 10 m
/// ahead, the completion panel, and a "GamePlay" scene to go to. No on-screen controls, so the named inputs alone
/// drive the steps, as keys, mouse and gamepad do.
/// </summary>
sealed class StepScene
{
    public const string Name = "Steps";
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public Tutorial_Level Level = null!;
    public SceneObject Ring = null!, Targets = null!, Target = null!, Panel = null!;
    public readonly List<SceneObject> Objects = new(), Animations = new(), Cards = new();

    public StepScene(int firsttime = 0)
    {
        Tutorial_Level.instance = null;
        var scenes = new CodeSceneSource().Scene(Name, Build).Scene(SceneNames.GamePlay, s => s.Create("Depot"));
        Host = HeadlessHost.ForScenes(scenes, Name, SceneNames.GamePlay);
        Host.Prefs.SetInt(Prefs.firsttime, firsttime);
        Host.Load(Name).Frame();
    }

    void Build(Scene s)
    {
        for (int i = 0; i < 5; i++) Objects.Add(s.Create("Object " + i));
        for (int i = 0; i < 8; i++) Animations.Add(s.Create("Animation " + i));
        for (int i = 0; i < 6; i++) Cards.Add(s.Create("Card " + i));
        foreach (var o in Objects) o.Add<HighlightPulse>().Enabled = false;
        Ring = s.Create("Ring");
        Ring.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2), Center = new Vector3(0, 1, 0) });
        Ring.Add<circleTEnter_onTutorial>();
        Targets = s.Create("Targets");
        Target = s.Create("Target", Targets);
        Target.LocalPosition = new Vector3(0, 0, -10);
        Target.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2), Center = new Vector3(0, 1, 0) });
        Target.Add<targetCLik>();
        Panel = s.Create("Well Done");
        Level = s.Create("Training").Add<Tutorial_Level>();
        Level.Objects = Objects;
        Level.obj_animations = Animations;
        Level.Anim_Imges = Cards;
        Level.tutorial_Ring = Ring;
        Level.targets = Targets;
        Level.wellDonePanel = Panel;
    }

    /// <summary>The positions shown now in each list.</summary>
    public (int[] objects, int[] animations, int[] cards) Shown() =>
        (Active(Objects), Active(Animations), Active(Cards));

    static int[] Active(List<SceneObject> list) =>
        Enumerable.Range(0, list.Count).Where(i => list[i].Exists() && list[i].ActiveSelf).ToArray();

    public bool Showing(int step) =>
        Shown() is var (o, a, c) && o.SequenceEqual(new[] { step }) && a.SequenceEqual(new[] { step }) && c.SequenceEqual(new[] { step });

    /// <summary>A solid box tagged <paramref name="tag"/>, moved by code (a walker or a round).</summary>
    public SceneObject Mover(string tag, Vector3 at)
    {
        var o = new SceneObject("Mover " + tag) { Tag = tag, LocalPosition = at };
        o.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f), Center = new Vector3(0, 0.5f, 0) });
        World.Scene.Add(o);
        return o;
    }

    /// <summary>Moves an object in steps of 0.1 m to a point, a physics step at a time.</summary>
    public void Walk(SceneObject o, Vector3 to)
    {
        while (Vector3.Distance(o.Position, to) > 1e-3f)
        {
            var d = to - o.Position;
            o.Position += d.Length() > 0.1f ? Vector3.Normalize(d) * 0.1f : d;
            Host.Frames(2);
        }
        Host.Frames(2);
    }

    public void Look(float pixels)
    {
        Host.Input.FeedLook(new Vector2(pixels, 0));
        Host.Frames(2);
    }
}
