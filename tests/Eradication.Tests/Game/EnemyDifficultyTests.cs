/*
 * Checks how a difficulty table turns a mode and level into enemy values, and how a world receives
 * them. Two tests use a small table built in code: one reads it directly, the other swaps it into
 * the static EnemyDifficulty.Current, applies it to a headless world and reads the result through
 * KitHooks. The third loads the repository's config file. Since Current is process-wide, the class
 * joins the game statics collection and the swap is undone in a finally block.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;

namespace Eradication.Tests.Game;

[Collection(GameStaticsCollection.Name)]
public class EnemyDifficultyTests
{
    static EnemyDifficulty Table() => new()
    {
        LastLevel = 10,
        Modes = { new EnemyDifficulty.Mode { Reaction = new[] { 1f, 0.5f }, Accuracy = new[] { 0.2f, 0.4f }, Damage = new[] { 1f, 2f } } },
    };

    /// <summary>
    /// Level 5 of 10 is halfway, so a reaction running from 1 to 0.5 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.2f, 1f)]
    [InlineData(5, 0.75f, 0.3f, 1.5f)]
    [InlineData(10, 0.5f, 0.4f, 2f)]
    [InlineData(14, 0.5f, 0.4f, 2f)] // past the table's last level: held there
    public void A_level_gets_the_values_in_proportion_between_the_first_and_the_last(int level, float reaction, float accuracy, float damage)
    {
        var d = Table().For(0, level)!;
        Assert.Equal(reaction, d.ReactionSeconds, 3);
        Assert.Equal(accuracy, d.Accuracy, 3);
        Assert.Equal(damage, d.DamageScale, 3);
    }

    [Fact]
    public void A_mode_the_table_lacks_keeps_the_standard_difficulty_and_says_so_once()
    {
        var world = new HeadlessHost().World;
        var old = EnemyDifficulty.Current;
        try
        {
            EnemyDifficulty.Current = Table();
            // The table holds mode 0 only, so both calls for mode 3 fall back, yet they may add
            // just one warning between them.
            EnemyDifficulty.Apply(world, 3, 0);
            EnemyDifficulty.Apply(world, 3, 1);
            Assert.Same(CombatDifficulty.Standard, KitHooks.Of(world).Difficulty);
            Assert.Equal(1, world.Log.WarningCount);
            // Mode 0 exists, so the same world must still take table values after the fallback.
            EnemyDifficulty.Apply(world, 0, 10);
            Assert.Equal(0.5f, KitHooks.Of(world).Difficulty.ReactionSeconds, 3);
        }
        finally { EnemyDifficulty.Current = old; }
    }

    [Fact]
    public void The_shipped_table_covers_every_mode_and_gets_harder_with_the_level()
    {
        var path = Path.Combine(AssetRoot.FindInRepository()!, "config", EnemyDifficulty.FileName);
        var table = EnemyDifficulty.Load(path, null)!;
        for (int mode = 0; mode <= 4; mode++)
        {
            var first = table.For(mode, 0)!;
            var last = table.For(mode, table.LastLevel)!;
            Assert.True(last.ReactionSeconds < first.ReactionSeconds, $"mode {mode} reacts faster later");
            Assert.True(last.Accuracy > first.Accuracy, $"mode {mode} aims better later");
            // Damage may stay level, unlike the strict checks on reaction and accuracy.
            Assert.True(last.DamageScale >= first.DamageScale, $"mode {mode} hits as hard or harder later");
        }
    }
}
