/*
 * Tests the gate that sends waves of enemies, each one larger than the last. The spawner goes
 * round three phases: COUNTING down to a wave, SPAWNING its enemies, and WAITING until a search by
 * tag finds nobody left. Arena builds a headless scene with one spawner, and SpawnTimes steps it
 * frame by frame, noting when enemies appear and, if asked, removing them at once. The expected
 * times follow from a 2 s first count-down, 0.5 s per enemy, a search after 1 s of waiting and 5 s
 * between waves.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Waves;

public class WaveSpawnerTests
{
    /// <summary>
    /// A coarse step keeps the long runs short; it also limits how exactly a spawn can be timed,
    /// which is why the checks allow two frames.
    /// </summary>
    const double Frame = 0.05;

    /// <summary>A spawner at (3, 0, -4) copying a plain enemy tagged as given.</summary>
    static (HeadlessHost host, WaveSpawner spawner) Arena(string enemyTag = WaveSpawner.EnemyTag, SceneObject? template = null)
    {
        var host = new HeadlessHost(frameTime: Frame);
        WaveSpawner spawner = null!;
        host.NewScene(s =>
        {
            var o = s.Create("Spawner");
            o.Position = new Vector3(3, 0, -4);
            o.Rotation = Angles.FromEuler(0, 45, 0);
            spawner = o.Add<WaveSpawner>();
            // The template is not created in the scene, so it is not itself found by the search
            // for living enemies.
            spawner.enemy = template ?? new SceneObject("Grunt") { Tag = enemyTag };
        });
        return (host, spawner);
    }

    /// <summary>
    /// Finds by tag across the whole scene, whichever spawner or test made the object.
    /// </summary>
    static List<SceneObject> Living(HeadlessHost host) => host.Scene.FindAllWithTag(WaveSpawner.EnemyTag);

    /// <summary>Game time of every spawn, watched frame by frame.</summary>
    static List<double> SpawnTimes(HeadlessHost host, WaveSpawner spawner, double gameSeconds, bool clearAtOnce)
    {
        var times = new List<double>();
        int seen = 0;
        double end = host.Clock.Time + gameSeconds;
        while (host.Clock.Time < end)
        {
            host.Frame();
            // The spawner's list keeps destroyed enemies, so its length only grows and seen marks
            // how far it has been read. Enemies made in the same frame get the same time.
            for (; seen < spawner.enemies.Count; seen++)
            {
                times.Add(host.Clock.Time);
                if (clearAtOnce) host.World.Destroy(spawner.enemies[seen]);
            }
        }
        return times;
    }

    [Fact]
    public void Waves_come_after_the_count_down_then_five_seconds_after_a_search_finds_the_field_clear_each_one_bigger()
    {
        var (host, spawner) = Arena();
        // Wave 4 begins at 23.0 s and its second enemy is due at 23.5 s, so stopping at 23.2 s
        // catches just one of it.
        var times = SpawnTimes(host, spawner, 23.2, clearAtOnce: true);

        // Wave 1 at 2 s; it is gone at once but only the search a second into the wait sees that (3.5 s);
        // wave 2 comes 5 s later, two enemies half a second apart, and so on.
        double[] expected = { 2.0, 8.5, 9.0, 15.5, 16.0, 16.5, 23.0 };
        Assert.True(expected.Length == times.Count, string.Join(", ", times));
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.01, expected[i] + 2 * Frame + 0.01);
        // The index goes up when a wave begins, not when it ends: it is already 4 with 1 + 2 + 3 +
        // 1 = 7 enemies made.
        Assert.Equal(4, spawner.waveIndex);
        Assert.Equal(expected.Length, spawner.enemies.Count);
        Assert.All(spawner.enemies, e => Assert.False(e.Exists()));
    }

    [Fact]
    public void Copies_stand_at_the_spawner_and_a_living_enemy_holds_the_next_wave()
    {
        var (host, spawner) = Arena();
        host.RunUntil(() => spawner.state == WaveSpawner.SpawnState.WAITING, "the first wave");
        var first = Assert.Single(Living(host));
        Assert.Equal(spawner.Object.Position, first.Position);
        Assert.Equal(spawner.Object.Rotation, first.Rotation);

        // Another source's enemy holds the wait as well.
        var stranger = host.Scene.Create("Stranger");
        stranger.Tag = WaveSpawner.EnemyTag;
        host.World.Destroy(first);
        // Many searches pass in 20 s, and each one finds the stranger although the spawner's own
        // enemy is gone.
        host.GameSeconds(20);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, spawner.state);
        Assert.Equal(1, spawner.waveIndex);

        host.World.Destroy(stranger);
        // Searches come a second apart, so 1.1 s is sure to include one that finds the field
        // clear.
        host.GameSeconds(1.1);
        Assert.Equal(WaveSpawner.SpawnState.COUNTING, spawner.state);
    }

    [Fact]
    public void An_enemy_without_the_tag_never_holds_a_wave()
    {
        var (host, spawner) = Arena(enemyTag: "Untagged");
        // Waves come at 2.0 s and at 8.5 and 9.0 s. By 9.2 s three enemies stand, and none of them
        // has delayed the second wave.
        host.GameSeconds(9.2);
        Assert.Equal(2, spawner.waveIndex);
        Assert.Equal(3, spawner.enemies.Count(e => e.Exists()));
    }

    [Fact]
    public void Fallen_soldiers_lying_in_the_scene_do_not_hold_the_wave()
    {
        var bullet = SoldierTemplates.MakeBullet();
        var (host, spawner) = Arena(template: SoldierTemplates.Make(SoldierKind.Rifleman, bullet));
        host.RunUntil(() => spawner.state == WaveSpawner.SpawnState.WAITING, "the first wave");
        Assert.Null(host.World.RunDebugCommand("kill-enemies", new[] { "body", "1" }));
        // The body is still in the scene, so the next phase can come only from the search passing
        // over the dead.
        Assert.True(spawner.enemies[0].Exists());
        host.GameSeconds(1.1);
        Assert.Equal(WaveSpawner.SpawnState.COUNTING, spawner.state);
    }

    /// <summary>
    /// Game time to run first and the phase it falls in: counting to 2.0 s, spawning to 2.5 s,
    /// waiting to 3.5 s, counting again to 8.5 s, then spawning the second wave.
    /// </summary>
    public static TheoryData<double, WaveSpawner.SpawnState> Phases => new()
    {
        { 1.0, WaveSpawner.SpawnState.COUNTING },
        { 2.2, WaveSpawner.SpawnState.SPAWNING },
        { 3.0, WaveSpawner.SpawnState.WAITING },
        { 4.0, WaveSpawner.SpawnState.COUNTING },
        { 8.7, WaveSpawner.SpawnState.SPAWNING },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_time_scale_of_zero_holds_the_spawner_in_its_phase(double after, WaveSpawner.SpawnState phase)
    {
        var (host, spawner) = Arena();
        // The field is cleared as enemies come, so only a stopped clock can explain nothing moving on.
        SpawnTimes(host, spawner, after, clearAtOnce: true);
        Assert.Equal(phase, spawner.state);
        // The search count-down is recorded as well, since it could run on unseen while the phase
        // stays the same.
        var (wave, made, search) = (spawner.waveIndex, spawner.enemies.Count, spawner.searchCountdown);

        host.Clock.TimeScale = 0f;
        host.RealSeconds(30);
        Assert.Equal((phase, wave, made, search), (spawner.state, spawner.waveIndex, spawner.enemies.Count, spawner.searchCountdown));

        host.Clock.TimeScale = 1f;
        // Eight seconds cover the longest gap to the next spawn: stopped at 2.2 s, it is 6.3 s
        // away, at 8.5 s.
        host.GameSeconds(8);
        Assert.True(spawner.enemies.Count > made);
    }
}
