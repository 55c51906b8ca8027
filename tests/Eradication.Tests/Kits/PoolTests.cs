/*
 * Checks the object pool that bullet holes go through: reuse by kind name, the limit on objects in
 * use, and release of objects riding on something about to be destroyed. Each test builds a
 * HeadlessHost with an empty scene, asks ObjectPool.For for the world's pool and takes objects
 * through the Hole factory. Time moves only when a test calls Frames, so fading and falling happen
 * between asserts at known points.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class PoolTests
{
    /// <summary>
    /// Factory handed to Take. The short life of 1 s and fade of 0.5 s let a test see the whole
    /// cycle within 120 frames.
    /// </summary>
    static SceneObject Hole()
    {
        var o = new SceneObject("bullet hole");
        o.Add(new DecalFade { LifeSeconds = 1, FadeSeconds = 0.5f });
        return o;
    }

    [Fact]
    public void A_bullet_hole_fades_back_into_the_pool_and_is_taken_again()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var pool = ObjectPool.For(host.World);
        var crate = host.Scene.Create("crate");
        var hole = pool.Take("bullet hole", Hole);
        hole.SetParent(crate);
        // The hole must outlast these 60 frames and be back in the pool after the next 60, so the
        // two calls bracket the moment of return.
        host.Frames(60);
        Assert.Same(crate, hole.Parent);
        host.Frames(60);
        Assert.Same(pool.Object, hole.Parent);
        Assert.False(hole.ActiveSelf);
        Assert.Equal(1, pool.FreeCount("bullet hole"));
        // Take must reuse the returned instance, switch it on again and move it out of the
        // inactive state that Return left.
        Assert.Same(hole, pool.Take("bullet hole", Hole));
        Assert.True(hole.ActiveInHierarchy);
        Assert.Same(pool, ObjectPool.For(host.World));
    }

    [Fact]
    public void Past_its_limit_the_pool_takes_back_the_oldest_in_use()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var pool = ObjectPool.For(host.World);
        pool.LimitPerKind = 2;
        var first = pool.Take("hole", Hole);
        pool.Take("hole", Hole);
        // With a limit of 2 and two in use, the third Take yields the first object instead of
        // calling the factory.
        Assert.Same(first, pool.Take("hole", Hole));
    }

    [Fact]
    public void An_object_given_back_twice_is_handed_out_once_and_the_oldest_in_use_goes_first()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var pool = ObjectPool.For(host.World);
        pool.LimitPerKind = 2;
        var a = pool.Take("hole", Hole);
        var b = pool.Take("hole", Hole);
        pool.Return(a);
        pool.Return(a);
        Assert.Equal(1, pool.FreeCount("hole"));
        Assert.Same(a, pool.Take("hole", Hole));
        // Both in use again, a newest: past the limit, b is taken back.
        Assert.Same(b, pool.Take("hole", Hole));
        // Taking b again made it the newest, so a is now the oldest and goes next.
        Assert.Same(a, pool.Take("hole", Hole));
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void What_rides_on_a_gun_is_freed_before_the_gun_goes()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var pool = ObjectPool.For(host.World);
        var gun = host.Scene.Create("gun");
        gun.Position = new Vector3(0, 1, 0);
        var hole = pool.Take("bullet hole", Hole);
        hole.SetParent(gun);
        hole.SetActive(false); // inactive ones count too
        var arrow = host.Scene.Create("arrow", gun);
        var stuck = arrow.Add<StuckArrow>();

        // Both loops must run before Destroy, so that neither the hole nor the arrow is still
        // under the gun when it is destroyed.
        foreach (var d in gun.GetAllInChildren<DecalFade>(includeInactive: true)) d.ReturnToPool();
        foreach (var a in gun.GetAllInChildren<StuckArrow>(includeInactive: true)) a.Release();
        host.World.Destroy(gun);
        // The gun stood at height 1, so the released arrow needs these frames to drop below 0.1
        // and stop falling.
        host.Frames(60);

        Assert.False(hole.IsDestroyed);
        Assert.Same(pool.Object, hole.Parent);
        Assert.False(arrow.IsDestroyed);
        Assert.Null(arrow.Parent);
        Assert.Equal(StuckArrow.UsableTag, arrow.Tag);
        Assert.True(arrow.Position.Y < 0.1f, "it falls to the ground");
        Assert.False(stuck.Falling);
    }
}
