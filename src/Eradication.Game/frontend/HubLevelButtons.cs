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

    // Modes past the scene's own five: a copy of the first mode's card and level list each, and their buttons.
    readonly Dictionary<int, (SceneObject list, SceneObject? next, SceneObject card)> addedModes = new();
    readonly Dictionary<int, List<SceneObject>> levelButtons = new();

    /// <summary>A mode the campaign file adds past the scene's five gets a card (a copy of mode 1's) and a level
    /// list (a copy of mode 1's), named and bound for its menu number; the cards then share the row.</summary>
    void BuildAddedModes()
    {
        if (LevelSelection1 == null || mode1button?.Parent is not { } cards) return;
        foreach (var mode in Campaigns.Current.Modes.OrderBy(m => m.Menu))
        {
            if (mode.Menu is >= 1 and <= 5 || addedModes.ContainsKey(mode.Menu)) continue;
            string number = mode.Menu.ToString(CultureInfo.InvariantCulture);
            var list = World.Clone(LevelSelection1, LevelSelection1.Parent);
            list.Name = "LevelSelection" + number;
            if (ChildNamed(list, "Title")?.Get<UiText>() is { } title) title.Text = mode.Name;
            if (ChildNamed(list, "Subtitle")?.Get<UiText>() is { } subtitle)
                subtitle.Text = mode.Place.Length > 0 ? mode.Place + ": pick an open level" : "Pick an open level";
            Rebind(ChildNamed(list, "Back"), nameof(BackToModeList), mode.Menu);
            var next = nextbuttontop == null ? null : ChildNamed(list, nextbuttontop.Name);
            var card = World.Clone(mode1button, cards);
            card.Name = "Mode " + number;
            if (card.Get<UiButton>() is { } ui)
            {
                ui.Label = mode.Name;
                ui.Interactable = true;
            }
            if (ChildNamed(card, "Place")?.Get<UiText>() is { } place) place.Text = mode.Place;
            Rebind(card, nameof(On_mode_Button_Click), mode.Menu);
            Modes_btn.Add(card);
            addedModes[mode.Menu] = (list, next, card);
        }
        if (addedModes.Count > 0) ShareRow(cards);
    }

    void Rebind(SceneObject? o, string operation, int argument)
    {
        if (o?.Get<UiButton>() is not { } ui) return;
        ui.OnClick.Clear();
        ui.Bind(Object, operation, argument, nameof(MainMenuController));
    }

    // Every card keeps the row's gap; together they fill the width the row had.
    static void ShareRow(SceneObject row)
    {
        const float Gap = 16;
        var cards = row.Children.Select(c => c.Get<UiButton>()).Where(b => b != null).ToList();
        if (row.Get<UiRect>() is not { } rect || cards.Count == 0) return;
        float width = (rect.Size.X + Gap) / cards.Count - Gap;
        for (int i = 0; i < cards.Count; i++)
        {
            cards[i]!.Size = new Vector2(width, cards[i]!.Size.Y);
            cards[i]!.AnchoredPosition = new Vector2(i * (width + Gap), cards[i]!.AnchoredPosition.Y);
        }
    }

    /// <summary>The mode card of a mode the campaign file added: opens its level list.</summary>
    public void On_mode_Button_Click(int mode) => ChooseMode(mode);

    /// <summary>The back button of an added mode's level list.</summary>
    public void BackToModeList(int mode) => BackToModes(mode);

    SceneObject? AddedList(int mode) => addedModes.TryGetValue(mode, out var m) ? m.list : null;
    SceneObject? AddedNext(int mode) => addedModes.TryGetValue(mode, out var m) ? m.next : null;
    SceneObject? AddedCard(int mode) => addedModes.TryGetValue(mode, out var m) ? m.card : null;

    /// <summary>Lock overlays of the lists no L_Mode list holds: level i is open when i is at most the progress key.</summary>
    void OpenAddedLists()
    {
        foreach (var mode in Campaigns.Current.Modes)
        {
            if (mode.HubList != null || mode.Keys.Progress is not { } key || !mode.Locks(Campaign.LockOverlay) ||
                !levelButtons.TryGetValue(mode.Menu, out var buttons)) continue;
            int open = Prefs.GetInt(key);
            for (int i = 0; i < buttons.Count; i++) SetActive(Child(buttons[i], LockChild), i > open);
        }
    }

    /// <summary>Fills the Grid of every mode's level list. A list the scene wrote out itself is left alone.</summary>
    void BuildLevelLists()
    {
        BuildAddedModes();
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
            var made = levelButtons[mode.Menu] = new List<SceneObject>();
            for (int i = 0; i < mode.Levels.Length; i++)
            {
                var button = MakeLevelButton(mode, grid, i, out var badge);
                made.Add(button);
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
