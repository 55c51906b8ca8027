/*
 * Runs two front-end features in headless hosts: a three-gun shop that keeps credit and ownership
 * in preferences, and badge lists that hide their lock icons up to a stored mark. A test seeds a
 * MemoryPreferences, builds a scene in code and runs a frame so the behaviours can start. It then
 * calls the button methods directly, with no input simulated, and reads back label texts, active
 * flags and stored values. The chosen gun travels in static fields of GlobalGameHandler, which
 * outlive a host, so each class resets the statics before its tests.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Frontend;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so another class in it cannot change
/// the shared statics in the middle of a test.
/// </summary>
[Collection(GameStatics.Name)]
public class SimpleShopTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset also runs between the rows of
    /// a theory.
    /// </summary>
    public SimpleShopTests() => GameStatics.Reset();

    sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly MemoryPreferences Prefs = new();
        /// <summary>
        /// Searches the current scene on each use, so it is only valid while the shop scene is
        /// loaded.
        /// </summary>
        public WeaponSlection Shop => Host.Scene.FindBehaviour<WeaponSlection>()!;

        /// <summary>
        /// The preferences must be filled before the scene loads, because the shop may read them as
        /// it starts. The owned values are raw preference keys, and an owned gun is seeded with two
        /// of them, for example "Snipper" and "Count1".
        /// </summary>
        public Rig(int credit, params string[] owned)
        {
            // With no credit the key stays absent instead of being stored as 0, so the zero case
            // also covers a first run.
            if (credit > 0) Prefs.SetInt("LevelScore", credit);
            foreach (var k in owned) Prefs.SetInt(k, 1);
            var scenes = new CodeSceneSource()
                .Scene(SceneNames.SimpleShop, Build)
                .Scene(SceneNames.GamePlay, s => s.Create("Level"))
                .Scene(SceneNames.Title, s => s.Create("Title"));
            Host = new HeadlessHost(new WorldOptions
            {
                Scenes = scenes, Prefs = Prefs,
                Table = new SceneTable(new[] { SceneNames.Title, SceneNames.SimpleShop, SceneNames.GamePlay }),
            });
            // The extra frame lets the loaded shop run its start-up code before a test looks at
            // the screen.
            Host.Load(SceneNames.SimpleShop).Frame();
        }

        /// <summary>
        /// Weapons and specs are parallel lists: entry i of both must belong to gun i. The objects
        /// are created at the scene root, so their bare names serve as paths in Shown and Text.
        /// </summary>
        static void Build(Scene s)
        {
            var o = s.Create("Shop");
            o.Add<SoundEmitter>();
            var shop = o.Add<WeaponSlection>();
            for (int i = 0; i < 3; i++)
            {
                var w = s.Create($"Weapon {i}");
                // The weapons start hidden while the stats panels stay as created, so the shop has
                // to switch the right weapon on and the wrong panels off.
                w.SetActive(false);
                shop.Weapons.Add(w);
                shop.specs.Add(s.Create($"Stats {i}"));
            }
            shop.SelectButton = s.Create("Select");
            shop.BuyButton = s.Create("Buy");
            shop.WeaponPrice = s.Create("Price").Add<UiText>();
            shop.cash = s.Create("Credit").Add<UiText>();
            shop.Message = s.Create("Message").Add<UiText>();
        }

        /// <summary>
        /// A path that does not exist throws here instead of counting as hidden, so a misspelled
        /// name cannot satisfy an Assert.False.
        /// </summary>
        public bool Shown(string path) => Host.Scene.FindPath(path)!.ActiveSelf;
        public string Text(string path) => Host.Scene.FindPath(path)!.Get<UiText>()!.Text;
    }

    [Fact]
    public void A_fresh_shop_shows_gun_0_in_use_with_no_credit_and_refuses_every_purchase()
    {
        var rig = new Rig(0);
        Assert.Equal(("Using", "0", ""), (rig.Text("Price"), rig.Text("Credit"), rig.Text("Message")));
        Assert.True(rig.Shown("Select"));
        Assert.False(rig.Shown("Buy"));
        Assert.Equal(1, rig.Prefs.GetInt("Count0"));
        // "Buy" is a preference key here, not the button object of the same name checked above.
        Assert.Equal(0, rig.Prefs.GetInt("Buy"));

        // Both steps pass 0, which moves forward, so the loop tries gun 1 and then gun 2.
        foreach (var step in new[] { 0, 0 })
        {
            rig.Shop.nextOrprevious(step);
            rig.Shop.Buy();
            Assert.Equal(WeaponSlection.LowCredit, rig.Text("Message"));
        }
        Assert.Equal(0, rig.Prefs.GetInt("Snipper") + rig.Prefs.GetInt("ShotGun"));
    }

    /// <summary>
    /// The rows pin prices of 1000 for gun 1 and 2000 for gun 2. A credit of 2500 leaves 500 after
    /// buying gun 2, while 999 and 1999 are refused and stay untouched.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, true, 0, "Snipper", "Count1")]
    [InlineData(1, 999, false, 999, "Snipper", "Count1")]
    [InlineData(2, 2500, true, 500, "ShotGun", "Count2")]
    [InlineData(2, 1999, false, 1999, "ShotGun", "Count2")]
    public void Credit_buys_a_gun_at_exactly_its_price_and_not_one_below(int gun, int credit, bool bought, int left, string key, string count)
    {
        var rig = new Rig(credit);
        // The shop opens on gun 0, so the number of forward steps equals the gun's index.
        for (int i = 0; i < gun; i++) rig.Shop.nextOrprevious(0);
        Assert.True(rig.Shown("Buy"));
        rig.Shop.Buy();
        // The checks come after a frame, so the refusal message must outlast the call that set it.
        rig.Host.Frame();

        Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt(key));
        Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt(count));
        Assert.Equal(left, rig.Prefs.GetInt("LevelScore"));
        Assert.Equal(left.ToString(), rig.Text("Credit"));
        Assert.Equal(bought, rig.Shown("Select"));
        Assert.Equal(!bought, rig.Shown("Buy"));
        Assert.Equal(bought ? "" : WeaponSlection.LowCredit, rig.Text("Message"));
    }

    [Fact]
    public void A_bought_gun_shows_in_use_when_browsed_back_to()
    {
        // There is no credit, so "Using" can only come from the two seeded ownership keys.
        var rig = new Rig(0, "Snipper", "Count1");
        rig.Shop.nextOrprevious(0);
        Assert.Equal("Using", rig.Text("Price"));
        Assert.True(rig.Shown("Select"));
        // weaponIndex is not the shop position: positions 0, 1 and 2 map to 5, 7 and 3 in these
        // tests.
        Assert.Equal(7, GlobalGameHandler.weaponIndex);
        rig.Shop.nextOrprevious(0);
        Assert.Equal("2000", rig.Text("Price"));
        Assert.True(rig.Shown("Buy"));
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_shows_one_gun_and_its_panel()
    {
        var rig = new Rig(0);
        // Four steps over three guns go two past the end, so the index must hold at 2 instead of
        // wrapping or overrunning the lists.
        for (int i = 0; i < 4; i++) rig.Shop.nextOrprevious(0);
        Assert.Equal(2, rig.Shop.index);
        Assert.Equal(3, GlobalGameHandler.weaponIndex);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => rig.Shown($"Weapon {i}")));
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => rig.Shown($"Stats {i}")));
        for (int i = 0; i < 4; i++) rig.Shop.nextOrprevious(1);
        Assert.Equal(0, rig.Shop.index);
        Assert.Equal(5, GlobalGameHandler.weaponIndex);
        // 7 is neither of the two directions, and at index 0 it must not move the shop forward or
        // below zero.
        rig.Shop.nextOrprevious(7);
        Assert.Equal(0, rig.Shop.index);
    }

    [Fact]
    public void Select_loads_the_gameplay_scene_half_a_second_later_with_the_chosen_gun()
    {
        var rig = new Rig(0, "ShotGun", "Count2");
        rig.Shop.nextOrprevious(0);
        rig.Shop.nextOrprevious(0);
        rig.Shop.Select();
        Assert.Equal(3, GlobalGameHandler.weaponIndex);
        // 0.4 s and then 0.6 s in total bracket the half-second delay: the shop must still be
        // loaded at the first check and gone at the second.
        rig.Host.GameSeconds(0.4);
        Assert.Equal(SceneNames.SimpleShop, rig.Host.Scene.Name);
        rig.Host.GameSeconds(0.2);
        Assert.Equal(SceneNames.GamePlay, rig.Host.Scene.Name);
    }

    [Fact]
    public void Back_returns_to_the_title_screen()
    {
        var rig = new Rig(0);
        rig.Shop.Back();
        rig.Host.Frame();
        Assert.Equal(SceneNames.Title, rig.Host.Scene.Name);
    }
}

[Collection(GameStatics.Name)]
public class UnlockBadgeTests
{
    public UnlockBadgeTests() => GameStatics.Reset();

    /// <summary>
    /// Builds a new host on the caller's preferences, so calling it again with the same store acts
    /// like reopening the screen. The locks come back in index order, which lets a test compare
    /// entry i with level i.
    /// </summary>
    static (HeadlessHost host, List<SceneObject> locks) Open<T>(MemoryPreferences prefs, int icons = 10) where T : UnlockBadges, new()
    {
        var locks = new List<SceneObject>();
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs });
        host.NewScene(s =>
        {
            var badge = s.Create("Badges").Add<T>();
            for (int i = 0; i < icons; i++)
            {
                var l = s.Create($"Lock {i}");
                locks.Add(l);
                badge.Locks.Add(l);
            }
        });
        host.Frame();
        return (host, locks);
    }

    /// <summary>
    /// Each lambda fixes the type argument of Open, so one non-generic theory can run all four
    /// badge types with their own pair of keys.
    /// </summary>
    public static TheoryData<Func<MemoryPreferences, List<SceneObject>>, string, string> Kinds => new()
    {
        { p => Open<unlock>(p).locks, "Unlock", "UnlockStatus" },
        { p => Open<unlock1>(p).locks, "Unlocknew", "UnlockStatus1" },
        { p => Open<unlock2>(p).locks, "Unlocknew1", "UnlockStatus2" },
        { p => Open<unlock3>(p).locks, "Unlocknew2", "UnlockStatus3" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_badge_set_keeps_the_high_water_mark_of_its_unlock_mark(Func<MemoryPreferences, List<SceneObject>> open, string mark, string highWater)
    {
        var prefs = new MemoryPreferences();
        var fresh = open(prefs);
        // An active icon means still locked. With nothing stored the mark reads 0, which hides
        // icon 0 and leaves 1 to 9 shown.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i > 0), fresh.Select(l => l.ActiveSelf));
        Assert.Equal(0, prefs.GetInt(highWater));

        prefs.SetInt(mark, 5);
        // The mark is inclusive: 5 hides icons 0 to 5 and leaves the last four.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i > 5), open(prefs).Select(l => l.ActiveSelf));
        Assert.Equal(5, prefs.GetInt(highWater));

        // A lower level won again lowers the mark, never the high-water mark.
        prefs.SetInt(mark, 2);
        // The icons follow the high-water mark of 5, so the current mark of 2 does not lock
        // anything again.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i > 5), open(prefs).Select(l => l.ActiveSelf));
        Assert.Equal((2, 5), (prefs.GetInt(mark), prefs.GetInt(highWater)));

        prefs.SetInt(mark, 20);
        // A mark beyond the ten icons must hide them all without indexing past the end of the
        // list.
        Assert.All(open(prefs), l => Assert.False(l.ActiveSelf));
    }

    /// <summary>
    /// Opening unlock3 also raises UnlockStatus11 to Unlock1 when that is higher: 3 replaces 1, and
    /// a later 0 leaves the 3 in place.
    /// </summary>
    [Fact]
    public void The_fifth_lists_badges_also_raise_the_unused_mark()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Unlock1", 3);
        prefs.SetInt("UnlockStatus11", 1);
        Open<unlock3>(prefs);
        Assert.Equal(3, prefs.GetInt("UnlockStatus11"));
        prefs.SetInt("Unlock1", 0);
        Open<unlock3>(prefs);
        Assert.Equal(3, prefs.GetInt("UnlockStatus11"));
    }

    [Fact]
    public void The_gun_list_hides_while_buy_shows_and_when_the_panel_goes()
    {
        var host = new HeadlessHost();
        off? o = null;
        host.NewScene(s =>
        {
            o = s.Create("Off").Add<off>();
            o.guns = s.Create("Guns");
            o.buy = s.Create("Buy");
            o.buy.SetActive(false);
            o.Nocash = s.Create("NoCash");
        });
        host.Frame();
        Assert.True(o!.guns!.ActiveSelf);
        o.buy!.SetActive(true);
        host.Frame();
        Assert.False(o.guns.ActiveSelf);

        // The list is shown again and the buy object hidden first, so only switching off the panel
        // can hide the list. No frame runs in between, so it must happen during the deactivation
        // itself.
        o.guns.SetActive(true);
        o.buy.SetActive(false);
        o.Object.SetActive(false);
        Assert.False(o.guns.ActiveSelf);
        // Called while its own object is inactive, NoCoins must still hide the notice.
        o.NoCoins();
        Assert.False(o.Nocash!.ActiveSelf);
    }
}
