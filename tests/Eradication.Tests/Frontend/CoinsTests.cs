/*
 * Checks the menu's money rules: three cash-for-coins offers and the welcome reward. Cases seed
 * the Cash and Coins preferences, open a MenuRig, trigger the menu's method and compare the stored
 * balances and visible panels.
 */
using Eradication.Game;

namespace Eradication.Tests.Frontend;

[Collection(GameStatics.Name)]
public class CoinsTests
{
    public CoinsTests() => GameStatics.Reset();

    /// <summary>
    /// One call sells one pack, however much cash there is: 1000 cash on the 300 offer leaves 700
    /// and still gains 1500 coins.
    /// </summary>
    [Theory]
    [InlineData("cash2coin", 300, 0, 1500)]
    [InlineData("cash2coin", 1000, 700, 1500)]
    [InlineData("cash2coin1", 500, 0, 3000)]
    [InlineData("cash2coin1", 820, 320, 3000)]
    [InlineData("cash2coin2", 1000, 0, 5000)]
    public void Cash_converts_at_its_offers_rate(string offer, int cash, int cashLeft, int coinsGained)
    {
        var rig = new MenuRig(p => { p.SetInt("Cash", cash); p.SetInt("Coins", 10); }).Open();
        // Calls the offer by its method name, so renaming one of these methods on the menu breaks
        // the cases.
        Eradication.Engine.Operations.TryInvoke(rig.Menu, offer, null, out _);
        Assert.Equal(cashLeft, rig.Prefs.GetInt("Cash"));
        Assert.Equal(10 + coinsGained, rig.Prefs.GetInt("Coins"));
        Assert.False(rig.Shown("cash2coinpanel"));
        Assert.True(rig.Shown("guns"));
        Assert.False(rig.Shown("cash"));
    }

    /// <summary>
    /// 299, 499 and 999 are each one short of the price, which pins the comparison at its edge.
    /// </summary>
    [Theory]
    [InlineData("cash2coin", 299)]
    [InlineData("cash2coin1", 499)]
    [InlineData("cash2coin2", 999)]
    [InlineData("cash2coin2", 0)]
    public void Short_cash_converts_nothing_and_shows_the_notice(string offer, int cash)
    {
        var rig = new MenuRig(p => { p.SetInt("Cash", cash); p.SetInt("Coins", 10); }).Open();
        Eradication.Engine.Operations.TryInvoke(rig.Menu, offer, null, out _);
        Assert.Equal((cash, 10), (rig.Prefs.GetInt("Cash"), rig.Prefs.GetInt("Coins")));
        Assert.True(rig.Shown("cash"));
        Assert.True(rig.Shown("cash2coinpanel"));
        Assert.False(rig.Shown("guns"));
    }

    /// <summary>
    /// The reward replaces the balance and doesn't add to it, so 2000 coins also end up as 500.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2000)]
    [InlineData(499)]
    public void The_welcome_reward_sets_the_balance_to_500_and_shows_it_at_once(int coins)
    {
        var rig = new MenuRig(p => p.SetInt("Coins", coins)).Open();
        rig.Menu.Onreward_P_Click();
        Assert.Equal(500, rig.Prefs.GetInt("Coins"));
        Assert.Equal(1, rig.Prefs.GetInt("firsttimeM"));
        Assert.Equal("500", rig.Obj("Coins A").Get<Eradication.Engine.UiText>()!.Text);
        Assert.False(rig.Shown("Reward_Panel"));
    }
}
