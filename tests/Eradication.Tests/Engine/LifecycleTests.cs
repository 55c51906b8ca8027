/*
 * Pins down when the engine calls a behaviour's hooks: on load, on arrival mid-frame, on
 * activation changes, after an exception and at quit. Most tests attach Recorders that share a
 * Journal, run a known number of frames and compare the lines. Journals are cleared between phases
 * so that an assertion sees only the hooks of its own step. Small private behaviours cover what a
 * Recorder cannot do, such as acting on a chosen frame or throwing.
 */
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_runs_created_and_enabled_in_scene_order_then_starts_before_the_first_frame()
    {
        var j = new Journal();
        var host = Fixture.Host(("level", s =>
        {
            var a = s.Create("A");
            a.Rec(j, "a1");
            a.Rec(j, "a2");
            s.Create("C", a).Rec(j, "c");
            s.Create("B").Rec(j, "b");
        }));

        host.Load("level");
        Assert.Equal(new[]
        {
            "a1:created", "a1:enabled", "a2:created", "a2:enabled", "c:created", "c:enabled", "b:created", "b:enabled",
        }, j.Lines);

        // Dropping the load's lines leaves only frame hooks. Each phase finishes for all objects
        // before the next begins, and the second frame has no start lines because starts happen
        // once.
        j.Clear();
        host.Frames(2);
        Assert.Equal(new[]
        {
            "a1:start", "a2:start", "c:start", "b:start",
            "a1:frame", "a2:frame", "c:frame", "b:frame",
            "a1:late", "a2:late", "c:late", "b:late",
            "a1:frame", "a2:frame", "c:frame", "b:frame",
            "a1:late", "a2:late", "c:late", "b:late",
        }, j.Lines);
    }

    public enum Arrival { Activated, Cloned, MadeByCode }

    /// <summary>
    /// Brings another object to life from inside its own frame hook, in one of three ways.
    /// </summary>
    sealed class Bringer : Behaviour
    {
        public Arrival How;
        public SceneObject? Sleeper;
        public Journal Journal = new();
        public int AtFrame = 2;
        int frames;

        protected internal override void OnFrame()
        {
            // The count goes up before the comparison, so with AtFrame = 2 the first call returns,
            // the second acts and later ones return again.
            if (++frames != AtFrame) return;
            // "bring" and "brought" bracket the arrival: a line between them was written
            // synchronously inside the call, a line after them came later.
            Journal.Add("bring");
            switch (How)
            {
                case Arrival.Activated: Sleeper!.SetActive(true); break;
                case Arrival.Cloned: Clone(Sleeper!); break;
                case Arrival.MadeByCode: World.Scene.Create("new").Rec(Journal, "x"); break;
            }
            Journal.Add("brought");
        }
    }

    [Theory]
    [InlineData(Arrival.Activated)]
    [InlineData(Arrival.Cloned)]
    [InlineData(Arrival.MadeByCode)]
    public void An_object_arriving_mid_frame_is_created_at_once_and_starts_the_next_frame_before_its_first_frame_hook(Arrival how)
    {
        var j = new Journal();
        var host = new HeadlessHost();
        host.NewScene(s =>
        {
            var sleeper = s.Create("sleeper");
            sleeper.Rec(j, "x");
            // Deactivated while the scene is still being built, so not even its created hook runs
            // until something activates it; the empty journal after one frame depends on this.
            sleeper.SetActive(false);
            // Made with the constructor and not through the scene, so its hooks stay silent. The
            // clone's recorder carries the same journal and id and therefore writes the same "x"
            // lines as the other two cases.
            var template = new SceneObject("template");
            template.Rec(j, "x");
            s.Create("bringer").Add(new Bringer { How = how, Journal = j, Sleeper = how == Arrival.Cloned ? template : sleeper });
        });
        host.Frames(1);
        Assert.Empty(j.Lines);

        // The first of these frames is the bringer's second: x is created and enabled there but
        // gets no late hook, although that phase is still to come. The next frame gives start,
        // frame and late.
        host.Frames(2);
        Assert.Equal(new[] { "bring", "x:created", "x:enabled", "brought", "x:start", "x:frame", "x:late" }, j.Lines);
    }

    [Fact]
    public void Created_hooks_during_a_load_find_objects_later_in_the_scene()
    {
        SceneObject? seen = null;
        var host = Fixture.Host(("level", s =>
        {
            // The lookup runs in OnCreated, while the marker is created and tagged only by the
            // next statement. It can succeed only if the whole scene is built before the first
            // created hook runs.
            s.Create("controller").Add(new Probe { Look = () => seen = s.FindWithTag("player_pos") });
            s.Create("marker").Tag = "player_pos";
        }));
        host.Load("level");
        Assert.NotNull(seen);
        Assert.Equal("marker", seen!.Name);
    }

    sealed class Probe : Behaviour
    {
        public Action Look = () => { };
        protected internal override void OnCreated() => Look();
    }

    [Fact]
    public void Deactivating_a_parent_cascades_and_hooks_fire_only_on_real_changes()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        SceneObject parent = null!, child = null!, offChild = null!;
        Recorder childRec = null!;
        host.NewScene(s =>
        {
            parent = s.Create("parent");
            parent.Rec(j, "p");
            child = s.Create("child", parent);
            childRec = child.Rec(j, "c");
            offChild = s.Create("off", parent);
            offChild.Rec(j, "o");
            offChild.SetActive(false);
        });
        // Uses up the start hooks, so that the later comparison holds only enable and frame lines.
        host.Frames(1);
        j.Clear();

        // The parent's hook comes before the child's. "off" stays silent because it was inactive
        // already, and the child keeps its own flag, which is what lets it return with the parent.
        parent.SetActive(false);
        Assert.Equal(new[] { "p:disabled", "c:disabled" }, j.Lines);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        j.Clear();
        child.SetActive(false);                // already inactive in the hierarchy
        childRec.Enabled = false;              // on an inactive object
        childRec.Enabled = true;
        parent.SetActive(false);               // no change
        host.Frames(1);
        Assert.Empty(j.Lines);

        // Writes nothing yet, since the parent is still inactive; it only restores the child's own
        // flag, so activating the parent enables both.
        child.SetActive(true);
        parent.SetActive(true);
        host.Frames(1);
        Assert.Equal(new[] { "p:enabled", "c:enabled", "p:frame", "c:frame", "p:late", "c:late" }, j.Lines);
        Assert.False(offChild.ActiveInHierarchy);
        Assert.Equal(0, j.Count("o:created"));
    }

    [Fact]
    public void A_behaviour_disabled_at_load_is_created_but_starts_only_when_first_enabled_and_only_once()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        Recorder r = null!;
        host.NewScene(s =>
        {
            r = s.Create("o").Rec(j, "r");
            r.Enabled = false;
        });
        host.Frames(2);
        Assert.Equal(new[] { "r:created" }, j.Lines);

        // Gives enabled, disabled, enabled before any frame runs. The off and on of the object
        // below adds one of each, making 3 enabled and 2 disabled, while 2 + 1 frames give 3 frame
        // lines and a single start.
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        host.Frames(2);
        r.Object.SetActive(false);
        r.Object.SetActive(true);
        host.Frames(1);
        Assert.Equal(1, j.Count("r:start"));
        Assert.Equal(1, j.Count("r:created"));
        Assert.Equal(3, j.Count("r:enabled"));
        Assert.Equal(2, j.Count("r:disabled"));
        Assert.Equal(3, j.Count("r:frame"));
    }

    sealed class Thrower : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so three frames giving 3 shows that a failing behaviour is
            // still called on later frames.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        Thrower t = null!;
        host.NewScene(s =>
        {
            s.Create("before").Rec(j, "before");
            t = s.Create("bad").Add<Thrower>();
            s.Create("after").Rec(j, "after");
        });
        host.Frames(3);
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, j.Count("after:frame"));
        Assert.Equal(3, host.Failures.Count);
        Assert.Contains("Thrower on 'bad' failed in frame: InvalidOperationException: boom", host.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Quit_calls_live_quit_hooks_in_creation_order_and_saves_progress()
    {
        var j = new Journal();
        var host = new HeadlessHost();
        host.NewScene(s =>
        {
            s.Create("a").Rec(j, "a");
            var b = s.Create("b");
            b.Rec(j, "b");
            s.Create("gone").Rec(j, "gone");
        });
        host.Frames(1);
        // Runs a frame as well, so the lines from the removal and from that frame are in the
        // journal before it is cleared.
        host.Destroy("gone");
        host.Prefs.SetInt("coins", 5);
        j.Clear();

        host.World.Quit();
        Assert.Equal(new[] { "a:quit", "b:quit" }, j.Lines);
        // SetInt left an unsaved change, so a clean state here means that quitting saved it.
        Assert.False(host.Prefs.IsDirty);
        Assert.True(((RecordingPlatform)host.World.Platform).QuitRequested);
    }

    [Fact]
    public void The_log_keeps_every_line_written_from_several_threads_at_once()
    {
        // Start-up loads the first scene on a worker while the main thread logs too.
        var log = new GameLog();
        var sink = new CountingSink();
        log.AddSink(sink);
        Parallel.For(0, 8, t =>
        {
            // The thread and loop numbers make each message unique: 8 * 400 = 3200 distinct lines,
            // so a lost or repeated entry changes a count.
            for (int i = 0; i < 400; i++) log.Warn($"{t}:{i}");
        });
        Assert.Equal(3200, log.WarningCount);
        Assert.Equal(3200, sink.Count);
        Assert.Equal(3200, log.Entries.Select(e => e.Message).Distinct().Count());
    }

    sealed class CountingSink : ILogSink
    {
        public int Count;
        /// <summary>
        /// A plain increment is not atomic, so the exact total relies on the log calling its sinks
        /// one at a time.
        /// </summary>
        public void Write(in LogEntry entry) => Count++;
    }
}

internal static class HostTestExtensions
{
    /// <summary>Destroys a root by name and runs the frame that removes it.</summary>
    public static void Destroy(this HeadlessHost host, string name)
    {
        host.World.Destroy(host.Find(name));
        // A full frame, so other objects' frame hooks run too.
        host.Frames(1);
    }
}
