using System.Collections;
using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>
/// An endless spawner for survival play: after a count-down it brings a wave at its own spot, waits until no enemy
/// is left, pauses, and brings the next wave with one enemy more. It talks to nobody; all its waits are game time,
/// so a paused level holds it where it is.
/// </summary>
public sealed class WaveSpawner : Behaviour
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    public const string EnemyTag = "Enemy";
    public const double SpawnGapSeconds = 0.5;
    public const float SearchEverySeconds = 1f;

    [Description("The enemy template each wave copies.")]
    public SceneObject? enemy;
    [Description("Seconds of pause after a wave is cleared.")]
    public float timeBetweenWaves = 5f;
    [Description("Seconds before the first wave.")]
    public float countDown = 2f;
    [Description("Every enemy this spawner made, in order; gone ones stay as dead entries.")]
    public List<SceneObject> enemies = new();
    [Description("Number of the last wave started, which is also its size.")]
    public int waveIndex;
    [Description("Current phase.")]
    public SpawnState state = SpawnState.COUNTING;
    [Description("Seconds until the next search for living enemies.")]
    public float searchCountdown = 1f;

    protected override void OnSceneStart() => StartRoutine(Spawner());

    IEnumerator Spawner()
    {
        // Nobody comes while the briefing is up: the count-down starts with the level's START.
        level = World.Scene.FindBehaviour<GamePlayController>();
        yield return Wait.Until(LevelBegun);
        yield return Wait.Seconds(countDown);
        while (true)
        {
            state = SpawnState.SPAWNING;
            yield return SpawnWave();
            state = SpawnState.WAITING;
            yield return Wait.While(EnemyisAlive);
            state = SpawnState.COUNTING;
            yield return Wait.Seconds(timeBetweenWaves);
        }
    }

    IEnumerator SpawnWave()
    {
        waveIndex++;
        for (int i = 0; i < waveIndex; i++)
        {
            SpawnEnemy();
            yield return Wait.Seconds(SpawnGapSeconds);
        }
    }

    /// <summary>The player has started the level (a spawner without a level controller starts at once).</summary>
    public bool LevelBegun() => level.OrNull() is not { } gp || gp.Begun;

    [NotCloned] GamePlayController? level;

    /// <summary>Whether enemies remain; the scene is searched at most once a second, and between searches the answer is yes.</summary>
    public bool EnemyisAlive()
    {
        searchCountdown -= Time.DeltaTime;
        if (searchCountdown > 0) return true;
        searchCountdown = SearchEverySeconds;
        // A fallen soldier stays in the scene as a body with its tag, so only the living hold the wave.
        return World.Scene.FindFirst(static o => o.CompareTag(EnemyTag) && o.Get<AiSoldier>() is not { IsDead: true }) != null;
    }

    /// <summary>One copy of the template at the spawner's place, remembered in <see cref="enemies"/>.</summary>
    public void SpawnEnemy()
    {
        if (!enemy.Exists())
        {
            World.Log.Once("wavespawner:" + Object.Path, LogLevel.Error, $"wave spawner '{Object.Path}' has no enemy to copy");
            return;
        }
        var copy = World.Clone(enemy!, Object.Position, Object.Rotation);
        copy.SetActive(true);
        enemies.Add(copy);
    }
}
