using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

#pragma warning disable CS8981 // the scene data knows these by their names

/// <summary>
/// The second set of lock icons on a level list: a high-water mark of the mode's unlock mark, kept in saved
/// progress (it never goes down), hides the icons of every level up to it.
/// </summary>
public abstract class UnlockBadges : Behaviour
{
    [Description("Lock icons, level i at entry i.")]
    public List<SceneObject?> Locks = new();

    /// <summary>The mode button whose badges these are.</summary>
    protected abstract int Menu { get; }

    string MarkKey => Campaigns.Current.ByMenu(Menu)?.Keys.Unlock ?? "";
    string HighWaterKey => Campaigns.Current.ByMenu(Menu)?.Keys.UnlockSeen ?? "";

    protected override void OnSceneStart()
    {
        if (MarkKey.Length == 0 || HighWaterKey.Length == 0) return;
        int s = Raise(World.Prefs, MarkKey, HighWaterKey);
        for (int i = 0; i <= s && i < Locks.Count; i++) Locks[i]?.SetActive(false);
    }

    /// <summary>Raises the high-water key to the mark when that is higher; returns the high-water mark.</summary>
    protected static int Raise(IPreferences prefs, string mark, string highWater)
    {
        int m = prefs.GetInt(mark), s = prefs.GetInt(highWater);
        if (s < m)
        {
            prefs.SetInt(highWater, m);
            s = m;
        }
        return s;
    }
}

/// <summary>Mode 2's badges.</summary>
public sealed class unlock : UnlockBadges
{
    protected override int Menu => 2;
}

/// <summary>Mode 3's badges.</summary>
public sealed class unlock1 : UnlockBadges
{
    protected override int Menu => 3;
}

/// <summary>Mode 4's badges.</summary>
public sealed class unlock2 : UnlockBadges
{
    protected override int Menu => 4;
}

/// <summary>Mode 5's badges; it also keeps the high-water mark of "Unlock1", which drives no icon.</summary>
public sealed class unlock3 : UnlockBadges
{
    protected override int Menu => 5;

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        Raise(World.Prefs, Prefs.Unlock1, Prefs.UnlockStatus11);
    }
}

/// <summary>Hides the gun list while the buy button shows, and closes the not-enough-coins notice.</summary>
public sealed class off : Behaviour
{
    [Description("Hidden while the buy object shows and when this object goes off.")]
    public SceneObject? guns, buy, Nocash;

    protected override void OnDisabled() => guns?.SetActive(false);

    protected override void OnFrame()
    {
        if (buy is { ActiveInHierarchy: true }) guns?.SetActive(false);
    }

    public void NoCoins() => Nocash?.SetActive(false);
}
