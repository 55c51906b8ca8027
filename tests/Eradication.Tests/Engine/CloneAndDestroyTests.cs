/*
 * Tests what cloning copies and when destruction takes effect. Build makes a template whose Wiring
 * behaviour refers to objects inside and outside its own tree, and CheckClone verifies that inner
 * references move to the copy while outer ones stay shared. The destruction tests let a Journal
 * record hook calls in order, then check that a destroyed object or behaviour is gone from every
 * lookup. A destroy request only takes effect at the end of a frame, so frames must run before the
 * result is read.
 */
using System.Numerics;
using Eradication.Engine;
using static Eradication.Tests.Engine.Fixture;

namespace Eradication.Tests.Engine;

public class CloneAndDestroyTests
{
    /// <summary>
    /// A plain data object held by a behaviour. It is copied along with its owner, and a scene
    /// reference inside it is redirected like any other.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public SceneObject? Where;
        public int Count;
    }

    sealed class Gun : Behaviour
    {
        public int Ammo;
    }

    /// <summary>
    /// Holds one field for each kind of value a clone must deal with: references, lists, arrays,
    /// nested data, a dictionary, a delegate, a private field and one that is left out.
    /// </summary>
    sealed class Wiring : Behaviour
    {
        public SceneObject? Muzzle;          // inside the tree
        public Gun? Gun;                     // behaviour inside the tree
        public SceneObject? Target;          // outside
        public Gun? OutsideGun;              // outside behaviour
        public List<SceneObject> Parts = new();
        public SceneObject[] Spots = Array.Empty<SceneObject>();
        public Slot Slot = new();
        public Dictionary<string, int> Counts = new();
        public Action? Fire;
        public Vector3 SeenAtCreation;
        /// <summary>
        /// A clone starts at the initial value 7, whatever the template holds at the time.
        /// </summary>
        [NotCloned] public int Runtime = 7;
        /// <summary>
        /// Private on purpose for the test: the value must be copied although only the property can
        /// reach it from outside.
        /// </summary>
        int secret;

        public int Secret { get => secret; set => secret = value; }
        public void Shoot() => Fired++;
        public int Fired;
        /// <summary>
        /// Records where the object stands when its creation hook runs, which shows whether
        /// placement came first.
        /// </summary>
        protected internal override void OnCreated() => SeenAtCreation = Object.Position;
    }

    static (HeadlessHost host, SceneObject template, SceneObject outside, Gun outsideGun) Build()
    {
        var host = new HeadlessHost();
        SceneObject outside = null!;
        Gun outsideGun = null!;
        host.NewScene(s =>
        {
            outside = s.Create("target");
            outsideGun = outside.Add<Gun>();
        });
        var template = new SceneObject("soldier") { Tag = "Enemy", Layer = 11 };
        var muzzle = new SceneObject("muzzle");
        muzzle.SetParent(template);
        var gun = muzzle.Add<Gun>();
        gun.Ammo = 30;
        var off = new SceneObject("ragdoll");
        off.SetParent(template);
        // Switched off in the template, so the clone's copy has to come out inactive as well.
        off.SetActive(false);
        var w = template.Add<Wiring>();
        w.Muzzle = muzzle;
        w.Gun = gun;
        // Twelve rounds are not needed for this reference; it lies outside the template's tree, so
        // every clone must share it.
        w.Target = outside;
        w.OutsideGun = outsideGun;
        w.Parts.Add(muzzle);
        // The list mixes an inner and an outer object, so a clone must decide for each element and
        // not for the list as a whole.
        w.Parts.Add(outside);
        w.Spots = new[] { off, outside };
        w.Slot.Where = muzzle;
        w.Slot.Count = 3;
        w.Counts["kills"] = 2;
        // The delegate is bound to the template's own behaviour; in a clone it has to be bound to
        // the clone's.
        w.Fire = w.Shoot;
        // Differs from the initial 7, so a clone reading 99 would show that the marked field had
        // been copied.
        w.Runtime = 99;
        w.Secret = 5;
        return (host, template, outside, outsideGun);
    }

    [Fact]
    public void A_clone_points_into_its_own_copy_and_keeps_references_outside()
    {
        var (host, template, outside, outsideGun) = Build();
        // The first clones of a type copy by reflection and later ones through a compiled copier: all alike.
        for (int n = 0; n < 12; n++) CheckClone(host.World.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity), template, outside, outsideGun);
    }

    static void CheckClone(SceneObject clone, SceneObject template, SceneObject outside, Gun outsideGun)
    {
        var w = clone.Get<Wiring>()!;
        var tw = template.Get<Wiring>()!;
        var muzzle = clone.FindChild("muzzle")!;

        Assert.NotSame(template, clone);
        // The clone's field must lead to the clone's own child; pointing at the template's muzzle
        // would make one soldier fire from another.
        Assert.Same(muzzle, w.Muzzle);
        Assert.Same(muzzle.Get<Gun>(), w.Gun);
        Assert.Equal(30, w.Gun!.Ammo);
        Assert.Same(outside, w.Target);
        Assert.Same(outsideGun, w.OutsideGun);
        Assert.Equal(new[] { muzzle, outside }, w.Parts);
        // Equal contents are not enough: with a shared list, a change in one clone would show up
        // in the template and in all others.
        Assert.NotSame(tw.Parts, w.Parts);
        Assert.Same(clone.FindChild("ragdoll"), w.Spots[0]);
        Assert.Same(outside, w.Spots[1]);
        Assert.NotSame(tw.Slot, w.Slot);
        Assert.Same(muzzle, w.Slot.Where);
        Assert.Equal(3, w.Slot.Count);
        // Raises the clone's count to 3 and expects 2 in the template. Because the template stays
        // untouched, the check can be repeated for each further clone.
        w.Counts["kills"]++;
        Assert.Equal(2, tw.Counts["kills"]);
        w.Fire!();
        // Calling the copied delegate must count on the clone alone, so the pair is 1 and 0.
        Assert.Equal((1, 0), (w.Fired, tw.Fired));
        Assert.Equal(7, w.Runtime);
        Assert.Equal(5, w.Secret);
        Assert.Equal(("soldier", "Enemy", 11), (clone.Name, clone.Tag, clone.Layer));
        Assert.False(clone.FindChild("ragdoll")!.ActiveSelf);
    }

    [Fact]
    public void A_clone_is_placed_before_its_hooks_run_also_under_a_parent()
    {
        var (host, template, outside, _) = Build();
        // The parent is moved and scaled so that local and world positions differ: world (4, 5, 6)
        // is local (-3, 2.5, 3) under it. Mixing up the two would fail here.
        outside.LocalPosition = new Vector3(10, 0, 0);
        outside.LocalScale = new Vector3(2, 2, 2);
        var rot = Angles.FromEuler(0, 90, 0);
        var clone = host.World.Clone(template, new Vector3(4, 5, 6), rot, outside);

        Assert.Same(outside, clone.Parent);
        AssertNear(new Vector3(4, 5, 6), clone.Position);
        // The creation hook already saw the final world position, so code in OnCreated may rely on
        // it.
        AssertNear(new Vector3(4, 5, 6), clone.Get<Wiring>()!.SeenAtCreation);
        Assert.True(Quaternion.Dot(rot, clone.Rotation) > 0.9999f);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void Cloning_a_live_tree_copies_its_current_state()
    {
        var host = new HeadlessHost();
        var gun = host.Spawn<Gun>("live");
        host.Frames(1);
        // Changed after the object has started, so the copy must take the present value and not a
        // starting one.
        gun.Ammo = 4;
        var child = host.Scene.Create("child", gun.Object);
        child.SetActive(false);
        var copy = host.World.Clone(gun.Object);
        Assert.Equal(4, copy.Get<Gun>()!.Ammo);
        Assert.False(copy.FindChild("child")!.ActiveSelf);
        // The copy keeps the name and is placed in the scene, so a search finds both.
        Assert.Equal(2, host.Scene.FindAll(o => o.Name == "live").Count);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_the_object_reads_as_missing_everywhere()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        SceneObject parent = null!, doomed = null!;
        Recorder rec = null!;
        SceneObject? seenLater = null;
        host.NewScene(s =>
        {
            parent = s.Create("parent");
            doomed = s.Create("doomed", parent);
            doomed.Tag = "Enemy";
            rec = doomed.Rec(j, "d");
            s.Create("child", doomed).Rec(j, "c");
            // Asks for the destruction in the middle of a frame. The witness is created after it
            // and looks for the object by tag later in the same frame.
            s.Create("killer").Add(new Callback(() => host.World.Destroy(doomed)));
            s.Create("witness").Add(new Callback(() => seenLater = s.FindWithTag("Enemy")));
        });
        // Drops the lines written while the scene was built, so the journal starts with the first
        // frame.
        j.Clear();
        host.Frames(1);

        Assert.Same(doomed, seenLater);              // still there for the rest of the frame
        // The late hooks still run after the request. Each teardown hook then reaches the parent
        // before the child, and all disabled calls come before the first destroyed call.
        Assert.Equal(new[] { "d:start", "c:start", "d:frame", "c:frame", "d:late", "c:late", "d:disabled", "c:disabled", "d:destroyed", "c:destroyed" }, j.Lines);
        Assert.False(doomed.Exists());
        // Components go with their object, and so do children: the search below the parent finds
        // no recorder either.
        Assert.False(rec.Exists());
        Assert.Null(doomed.OrNull());
        Assert.False(doomed.ActiveInHierarchy);
        Assert.Empty(parent.Children);
        Assert.Null(host.Scene.FindWithTag("Enemy"));
        Assert.Null(host.Scene.Find("parent/doomed"));
        Assert.Null(doomed.Get<Recorder>());
        Assert.Null(parent.GetInChildren<Recorder>(includeInactive: true));

        j.Clear();
        host.Frames(2);
        Assert.Empty(j.Lines);
        var list = new List<SceneObject?> { doomed, parent, null };
        // Two entries go, the destroyed object and the plain null, so both count as missing.
        Assert.Equal(2, list.RemoveMissing());
        Assert.Equal(new[] { parent }, list);
    }

    /// <summary>
    /// Runs its action in its first frame only; the flag is set before the call, so later frames do
    /// nothing.
    /// </summary>
    sealed class Callback(Action onFirstFrame) : Behaviour
    {
        bool done;
        public Callback() : this(() => { }) { }
        protected internal override void OnFrame()
        {
            if (done) return;
            done = true;
            onFirstFrame();
        }
    }

    /// <summary>
    /// The delay is one game second. At normal speed the object is there after 0.9 real seconds and
    /// gone after 1.05; at scale 0 even five real seconds do not use up the delay.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9, true)]
    [InlineData(1f, 1.05, false)]
    [InlineData(0f, 5.0, true)]
    public void A_delayed_destruction_counts_game_seconds(float scale, double realSeconds, bool stillThere)
    {
        var host = new HeadlessHost();
        var o = host.Scene.Create("smoke");
        host.Clock.TimeScale = scale;
        host.World.Destroy(o, 1);
        host.RealSeconds(realSeconds);
        Assert.Equal(stillThere, o.Exists());
    }

    [Fact]
    public void Destroying_one_behaviour_leaves_the_object()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        var o = host.Scene.Create("o");
        var r = o.Rec(j, "r");
        var gun = o.Add<Gun>();
        host.Frames(1);
        host.World.Destroy(r);
        host.Frames(2);
        Assert.True(o.Exists());
        Assert.False(r.Exists());
        // The recorder was added first and would be found first, so getting the gun shows that the
        // recorder has left the object.
        Assert.Same(gun, o.Get<Behaviour>());
        Assert.Equal(1, j.Count("r:destroyed"));
        // One frame ran before the request. It was made between frames, so the next frame still
        // runs the hook and removes the behaviour at its end, which makes two and not three.
        Assert.Equal(2, j.Count("r:frame"));
    }
}
