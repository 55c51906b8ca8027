using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>The hub's level lists, made when the menu is created: one button per level of each mode's campaign.</summary>
public partial class MainMenuController
{
    public const string GridName = "Grid", BadgeLockName = "Badge Lock";

    [Description("Template of one level button; the menu makes the lists of every mode from it and the campaign file.")]
    public SceneObject? LevelButton;
    [Description("Buttons per row of a level list.")]
    public int LevelColumns = 5;
    [Description("Distance from one level button to the next, across and down.")]
    public Vector2 LevelSpacing = new(168, 110);

    /// <summary>The hub list field a campaign names (L_Mode_1 to L_Mode_4); null for another name.</summary>
    public List<SceneObject?>? HubList(string? name) => name switch
    {
        "L_Mode_1" => L_Mode_1, "L_Mode_2" => L_Mode_2, "L_Mode_3" => L_Mode_3, "L_Mode_4" => L_Mode_4, _ => null,
    };

    /// <summary>Fills the Grid of every mode's level list. A list the scene wrote out itself is left alone.</summary>
    void BuildLevelLists()
    {
        if (LevelButton == null) return;
        foreach (var mode in Campaigns.Current.Modes)
        {
            var panel = LevelList(mode.Menu);
            var grid = panel == null ? null : ChildNamed(panel, GridName);
            if (grid == null)
            {
                World.Log.Once("hub-grid:" + mode.Menu, LogLevel.Error, $"the hub has no level grid for mode {mode.Menu} ({mode.Name})");
                continue;
            }
            if (ChildNamed(grid, LevelName(0)) != null) continue;
            var list = HubList(mode.HubList);
            list?.Clear();
            var badges = panel!.Get<UnlockBadges>();
            badges?.Locks.Clear();
            for (int i = 0; i < mode.Levels.Length; i++)
            {
                var button = MakeLevelButton(mode, grid, i, out var badge);
                list?.Add(button);
                if (badge != null) badges?.Locks.Add(badge);
            }
            FitGrid(grid, mode.Levels.Length);
        }
    }

    public static string LevelName(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    SceneObject MakeLevelButton(Campaign mode, SceneObject grid, int level, out SceneObject? badge)
    {
        var b = World.Clone(LevelButton!, grid);
        b.Name = LevelName(level);
        int columns = Math.Max(1, LevelColumns);
        if (b.Get<UiButton>() is { } ui)
        {
            ui.AnchoredPosition = new Vector2(level % columns * LevelSpacing.X, level / columns * LevelSpacing.Y);
            ui.Label = (level + 1).ToString(CultureInfo.InvariantCulture);
            ui.OnClick.Clear();
            ui.Bind(Object, nameof(On_level_Select_btn), level, nameof(MainMenuController));
        }
        bool overlay = mode.Locks(Campaign.LockOverlay), badged = mode.Locks(Campaign.LockBadge);
        var lockIcon = Child(b, LockChild);
        lockIcon?.SetActive(overlay);
        badge = ChildNamed(b, BadgeLockName);
        var locks = b.Get<LevelButtonLock>()?.Locks;
        locks?.Clear();
        if (overlay && lockIcon != null) locks?.Add(lockIcon);
        if (badged && badge != null) locks?.Add(badge);
        else if (badge != null)
        {
            World.Destroy(badge);
            badge = null;
        }
        return b;
    }

    // The grid grows with its rows, so a longer campaign keeps every button inside it.
    void FitGrid(SceneObject grid, int count)
    {
        if (grid.Get<UiRect>() is not { } rect || LevelButton?.Get<UiButton>() is not { } size) return;
        int columns = Math.Max(1, LevelColumns), rows = Math.Max(1, (count + columns - 1) / columns);
        rect.Size = new Vector2(columns * LevelSpacing.X - (LevelSpacing.X - size.Size.X),
            rows * LevelSpacing.Y - (LevelSpacing.Y - size.Size.Y));
    }

    static SceneObject? ChildNamed(SceneObject o, string name)
    {
        foreach (var c in o.Children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }
}
