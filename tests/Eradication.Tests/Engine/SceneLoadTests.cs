/*
 * Tests how the world replaces one scene with another, by plain and by asynchronous loads,
 * including unknown names, failing builds and competing requests. A request is only noted when
 * made and carried out by a frame, so tests ask for a load, run frames and then look at the
 * current scene. ThreeScenes supplies the usual table, with callbacks that let the level ask for
 * loads itself. Marker shows whether a scene was rebuilt or kept running.
 */
using Eradication.Engine;

namespace Eradication.Tests.Engine;

public class SceneLoadTests
{
    sealed class Marker : Behaviour
    {
        public static int Made;         // a process-wide static: survives loads
        public int Frames;
        /// <summary>
        /// Counts constructions across all tests, so compare it only with a value read earlier in
        /// the same test.
        /// </summary>
        public Marker() => Made++;
        protected internal override void OnFrame() => Frames++;
    }

    sealed class Asker : Behaviour
    {
        public Action<World> OnFirstFrame = _ => { };
        public Action<World> OnGone = _ => { };
        bool done;
        protected internal override void OnFrame()
        {
            // Limits the callback to once per instance; a reloaded scene holds a new Asker, which
            // asks again.
            if (done) return;
            done = true;
            OnFirstFrame(World);
        }
        protected internal override void OnDestroyed() => OnGone(World);
    }

    /// <summary>
    /// Table order gives "menu 1" index 0, "school env 1" index 1 and "GamePlay" index 2. Only the
    /// level holds an Asker, and without arguments its callbacks do nothing.
    /// </summary>
    static HeadlessHost ThreeScenes(Action<World>? firstFrameInLevel = null, Action<World>? levelGone = null) => Fixture.Host(
        ("menu 1", s => s.Create("menu").Add<Marker>()),
        ("school env 1", s =>
        {
            var o = s.Create("level");
            o.Add<Marker>();
            o.Add(new Asker { OnFirstFrame = firstFrameInLevel ?? (_ => { }), OnGone = levelGone ?? (_ => { }) });
        }),
        ("GamePlay", s => s.Create("gameplay").Add<Marker>()));

    [Theory]
    [InlineData("school env 1", "menu 1", "menu 1")]
    [InlineData("menu 1", "school env 1", "school env 1")]
    [InlineData("GamePlay", "#0", "menu 1")]
    public void With_two_loads_asked_in_one_frame_the_last_one_wins(string first, string second, string expected)
    {
        var host = ThreeScenes(w =>
        {
            w.LoadScene(first);
            // A leading '#' selects the overload that takes an index: "#0" loads scene 0, "menu
            // 1".
            if (second.StartsWith('#')) w.LoadScene(int.Parse(second[1..]));
            else w.LoadScene(second);
        });
        host.Load("school env 1").Frames(1);
        Assert.Equal(expected, host.Scene.Name);
        Assert.Equal(host.World.Table.IndexOf(expected), host.World.SceneIndex);
        // Where the level itself is expected, each rebuilt level asks for the same two loads again
        // and the last still wins, so the name holds.
        host.Frames(3);
        Assert.Equal(expected, host.Scene.Name); // and nothing else follows
    }

    [Theory]
    [InlineData("menu 2")]
    [InlineData("")]
    [InlineData("#7")]
    public void An_unknown_scene_is_logged_and_the_current_scene_keeps_running(string name)
    {
        var host = ThreeScenes();
        host.Load("menu 1").Frames(1);
        var marker = host.Scene.FindBehaviour<Marker>()!;
        bool accepted = name.StartsWith('#') ? host.World.LoadScene(int.Parse(name[1..])) : host.World.LoadScene(name);
        host.Frames(3);
        Assert.False(accepted);
        Assert.Equal("menu 1", host.Scene.Name);
        // One frame before the request and three after it on the same marker: the scene was
        // neither rebuilt nor paused.
        Assert.Equal(4, marker.Frames);
        var error = host.Log.Entries.Last(e => e.Level == LogLevel.Error).Message;
        Assert.Contains(name.StartsWith('#') ? "#7" : $"'{name}'", error);
        // Trimming turns "#7" into the name "7", which is not in the table either, so the
        // asynchronous call returns null in each case.
        Assert.Null(host.World.LoadSceneAsync(name.TrimStart('#')));
        // The host's own Load throws where the world's LoadScene only returns false.
        Assert.Throws<InvalidOperationException>(() => host.Load("menu 2"));
        Assert.Equal("menu 1", host.Scene.Name);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_reported_and_the_current_scene_can_run_on()
    {
        var host = Fixture.Host(
            ("menu 1", s => s.Create("menu").Add<Marker>()),
            ("broken", s => { s.Create("half"); throw new FormatException("line 3: bad field 'speed'"); }));
        host.Load("menu 1").Frames(1);
        var op = host.World.LoadSceneAsync("broken")!;
        // The scene is built after the preparation frames, so the exception leaves through the
        // last of these frames and not through LoadSceneAsync.
        var e = Assert.Throws<SceneLoadException>(() => host.Frames(World.AsyncPrepareFrames));
        Assert.Equal("broken", e.SceneName);
        Assert.True(op.IsAbandoned);
        host.Frames(2);
        Assert.Equal("menu 1", host.Scene.Name);
        // One frame before the request, AsyncPrepareFrames during it and two after it: the frame
        // that threw still ran its frame hooks.
        Assert.Equal(World.AsyncPrepareFrames + 3, host.Scene.FindBehaviour<Marker>()!.Frames);
        Assert.True(host.Log.Contains("line 3: bad field 'speed'", LogLevel.Error));
        Assert.Null(host.Scene.Find("half"));
    }

    [Fact]
    public void Each_load_builds_every_object_fresh_while_statics_survive()
    {
        var host = ThreeScenes();
        host.Load("menu 1").Frames(2);
        var first = host.Scene.FindBehaviour<Marker>()!;
        // Read after the first load, so that exactly one more construction belongs to the reload.
        int made = Marker.Made;
        host.World.LoadScene("menu 1");
        host.Frames(1);
        var second = host.Scene.FindBehaviour<Marker>()!;
        Assert.NotSame(first, second);
        Assert.False(first.Exists());
        Assert.Equal(made + 1, Marker.Made);
        // The swap comes after the frame hooks of the frame that carries it out, so the new marker
        // has not run yet.
        Assert.Equal(0, second.Frames);
        Assert.Equal(0, host.Clock.SceneTime);
    }

    [Fact]
    public void A_load_asked_while_the_old_scene_is_torn_down_is_ignored_and_one_asked_by_the_new_scene_is_kept()
    {
        // The level asks for GamePlay on its first frame, and its teardown then asks for the level
        // again. Had that second request been kept, the two extra frames below would bring the
        // level back.
        var host = ThreeScenes(w => w.LoadScene("GamePlay"), levelGone: w => w.LoadScene("school env 1"));
        host.Load("school env 1").Frames(1);
        Assert.Equal("GamePlay", host.Scene.Name);
        host.Frames(2);
        Assert.Equal("GamePlay", host.Scene.Name);

        // Here the request comes from a created hook while the splash scene is still loading; it
        // stays pending and the next frame carries it out.
        var splash = Fixture.Host(
            ("splash", s => s.Create("s").Add(new LoadsAtCreation { Next = "menu 1" })),
            ("menu 1", s => s.Create("menu")));
        splash.Load("splash");
        splash.Frames(1);
        Assert.Equal("menu 1", splash.Scene.Name);
    }

    sealed class LoadsAtCreation : Behaviour
    {
        public string Next = "";
        protected internal override void OnCreated() => World.LoadScene(Next);
    }

    [Fact]
    public void An_asynchronous_load_shows_progress_holds_until_allowed_then_replaces_the_scene()
    {
        var host = ThreeScenes();
        host.Load("menu 1").Frames(1);
        var op = host.World.LoadSceneAsync("GamePlay")!;
        // Holds the operation once it is prepared: progress stops at 0.9 and the old scene stays
        // current, however many frames run.
        op.AllowActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            host.Frames(1);
            progress.Add(op.Progress);
        }
        Assert.Equal("menu 1", host.Scene.Name);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, progress[^1]);
        // Pairs each value with its successor, so a single step backwards fails the test.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(progress[0] > 0 && progress[0] < 0.9f);

        op.AllowActivation = true;
        host.Frames(1);
        Assert.Equal("GamePlay", host.Scene.Name);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void A_later_plain_load_abandons_an_asynchronous_one()
    {
        var host = ThreeScenes();
        host.Load("menu 1").Frames(1);
        var op = host.World.LoadSceneAsync("GamePlay")!;
        host.Frames(2);
        host.World.LoadScene("school env 1");
        // The test above sees preparation finished within 15 frames, so 20 leave time for GamePlay
        // to take over if it had not been abandoned.
        host.Frames(20);
        Assert.Equal("school env 1", host.Scene.Name);
        Assert.True(op.IsAbandoned);
        Assert.False(op.IsDone);
    }
}
