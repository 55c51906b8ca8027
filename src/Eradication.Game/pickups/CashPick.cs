using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>Cash lying in the level: its base amount plus a bonus that grows with the level, into saved "Cash".</summary>
public sealed class CashPick : Pickup
{
    [Description("Base cash reward; the level bonus is added to it.")]
    public int a = 50;

    /// <summary>Bonus per level index, by mode; other modes pay the base alone.</summary>
    public static int LevelMultiplier(int mode) => Campaigns.Current.TablesOf(mode).CashPerLevel;

    protected override int VisualChildren => 2;

    protected override void Reward()
    {
        a += LevelMultiplier(Mode_number) * Level_number;
        var prefs = World.Prefs;
        int cash = prefs.GetInt(Prefs.Cash) + a;
        prefs.SetInt(Prefs.Cash, cash);
        FloatingNumbers.Gain(World, a, Object.Position + LabelRise, "CASH");
        if (GamePlayController.instance.OrNull()?.cashTxt is { } txt) txt.Text = cash.ToString(CultureInfo.InvariantCulture);
    }

    protected override void BeforeRemoval() => GamePlayController.instance.OrNull()?.coinsUpdate();
}
