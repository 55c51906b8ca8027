/*
 * Validates the campaign file against the scene table, the saved-key table, the mode scenes and
 * the hub scene, and returns the problems as a list instead of throwing for them. Check loads the
 * campaigns and the hub once, then walks the modes, testing the plain fields itself and passing
 * each mode on to CheckScene for its maps and lists and to CheckHub for its level buttons. The
 * three share one error list, to which they only add. The small helpers at the end search the
 * loaded object trees by name, path or tag.
 */
using System.Globalization;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Checks the campaign file against the files it names: every mode's scene is in the scene table, every level has
/// its map (with a player spawn and enemy spawns when it is a grid) and its hub button, the unlock limit agrees with
/// the level count, every saved key is in the key table, and no mode's scene still writes the lists its records fill.
/// </summary>
public static class CampaignLint
{
    public const string File = "config/" + Campaigns.FileName;
    public const string HubFile = "scenes/menu-1.json";

    /// <summary>Per-level lists the campaign fills; a mode's scene must not write them as well.</summary>
    static readonly string[] FilledLists = { "M1_Levels", "M3_Levels", "bulletDamage", "enemy_Number", "perWaveSpawnEnemiesLvlWise", "Briefings", "LevelSeconds" };

    /// <summary>
    /// Problems are gathered so that one run shows as many as possible; only an unreadable campaign
    /// file ends the run early, since nothing else could be compared without it.
    /// </summary>
    public static List<SceneFileError> Check(string assetRoot, BehaviourCatalog catalog)
    {
        var errors = new List<SceneFileError>();
        Campaigns campaigns;
        try
        {
            campaigns = Campaigns.Load(Path.Combine(assetRoot, File));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The file as a whole is at fault here, so the place and field stay empty.
            errors.Add(new SceneFileError(File, "", "", e.Message));
            return errors;
        }
        var source = new SceneFileSource(assetRoot, catalog);
        // Stays null when the table can't be read, which turns off the scene-name test below
        // rather than reporting every mode as missing.
        SceneTable? table = null;
        try { table = source.ReadTable(); }
        catch (SceneLoadException) { } // the scene lint reports a broken table
        var hub = source.ReadRoots(SceneNames.Hub, out var hubErrors);
        errors.AddRange(hubErrors);
        // Null when the hub has no root named "Menu" or that root lacks the controller; the later
        // checks allow for it.
        var menu = Find(hub, "Menu")?.Get<MainMenuController>();

        var menus = new HashSet<int>();
        foreach (var mode in campaigns.Modes)
        {
            string where = $"mode {mode.Menu} ({mode.Name})";
            void Error(string field, string message) => errors.Add(new SceneFileError(File, where, field, message));
            // HashSet.Add returns false for a number already seen, so the second mode with that
            // number is the one reported, and its other checks still run.
            if (!menus.Add(mode.Menu)) Error("menu", $"menu number {mode.Menu} is used by two modes");
            if (table != null && !table.Names.Contains(mode.Scene))
            {
                Error("scene", $"scene '{ErrorText.Quote(mode.Scene)}' is not in the scene table (scenes/table.json)");
                // Without a known scene the remaining checks of this mode are skipped.
                continue;
            }
            // A key left null is optional and passes; a named one must be in the built-in table or
            // among the campaign's own saved keys.
            foreach (var (field, key) in Keys(mode))
                if (key != null && !Prefs.Table.Any(k => k.Name == key) && campaigns.SavedKeys.All(k => k.Name != key)) Error(field, $"saved key '{ErrorText.Quote(key)}' is not in the key table (Prefs)");
            // The limit is a zero-based level index that must be two below the level count. With
            // 10 levels it must be 8; a value of 6 is reported as opening only up to level 8 of
            // 10. Modes with a single level, or with no limit set, are not tested.
            if (mode.LastUnlockableLevelSet != null && mode.Levels.Length > 1 && mode.LastUnlockableLevel + 1 != mode.Levels.Length - 1)
                Error("lastUnlockableLevel", $"is {mode.LastUnlockableLevel}, so the progress key opens up to level {mode.LastUnlockableLevel + 2} of {mode.Levels.Length}; it must be {mode.Levels.Length - 2}");
            foreach (var kind in mode.HubLocks)
                if (kind is not (Campaign.LockOverlay or Campaign.LockBadge)) Error("hubLocks", $"unknown lock '{ErrorText.Quote(kind)}' (overlay or badge)");
            // A missing menu also makes this comparison true, so the list is reported then as
            // well.
            if (mode.HubList != null && menu?.HubList(mode.HubList) == null) Error("hubList", $"the menu has no list '{ErrorText.Quote(mode.HubList)}'");

            CheckScene(source, mode, errors);
            CheckHub(hub, menu, mode, errors);
        }
        return errors;
    }

    static IEnumerable<(string, string?)> Keys(Campaign m) => new[]
    {
        ("keys.lastLevel", m.Keys.LastLevel), ("keys.progress", m.Keys.Progress), ("keys.unlock", m.Keys.Unlock),
        ("keys.unlockSeen", m.Keys.UnlockSeen), ("analyticsLevelKey", m.AnalyticsLevelKey),
    };

    /// <summary>
    /// Turns a zero-based index into the number people read: 0 becomes "level 1".
    /// </summary>
    static string Level(int index) => "level " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks one mode's maps, objective chain and filled lists inside its own scene, which is read
    /// afresh for each mode.
    /// </summary>
    static void CheckScene(SceneFileSource source, Campaign mode, List<SceneFileError> errors)
    {
        var sceneFile = SceneFileSource.SceneFile(mode.Scene) ?? mode.Scene;
        var roots = source.ReadRoots(mode.Scene, out var sceneErrors);
        if (sceneErrors.Count > 0) return; // the scene lint reports them
        string where = $"mode {mode.Menu} ({mode.Name})";
        for (int i = 0; i < mode.Levels.Length; i++)
        {
            var level = mode.Levels[i];
            if (level.Map == null)
            {
                // A level without a map is an error only when the mode has a map list; otherwise
                // it is passed over.
                if (mode.MapList != null)
                    errors.Add(new SceneFileError(File, $"{where}/{Level(i)}", "map", "the level has no map, and its mode shows one map per level"));
                continue;
            }
            var map = FindPath(roots, level.Map);
            if (map == null)
            {
                errors.Add(new SceneFileError(File, $"{where}/{Level(i)}", "map", $"there is no map '{ErrorText.Quote(level.Map)}' in {sceneFile}"));
                continue;
            }
            // Spawns are demanded only of maps that carry a LevelMap; other maps just have to
            // exist.
            if (map.Get<LevelMap>() is { } grid)
            {
                // Grid cells and tagged objects under the map are added together, so a spawn of
                // either sort is enough.
                if (grid.Count(LevelMap.PlayerSpawn) + Tagged(map, GamePlayController.PlayerPosTag) == 0)
                    errors.Add(new SceneFileError(File, $"{where}/{Level(i)}", "map", $"map '{level.Map}' of {sceneFile} has no player spawn"));
                if (grid.Count(LevelMap.EnemySpawn) + Tagged(map, GamePlayController.EnemyPosTag) == 0)
                    errors.Add(new SceneFileError(File, $"{where}/{Level(i)}", "map", $"map '{level.Map}' of {sceneFile} has no enemy spawn"));
            }
        }
        foreach (var o in All(roots))
        {
            // An empty objective chain does not match the pattern and is ignored; a filled one
            // must have exactly one entry per level.
            if (o.Get<ObjectiveHandler>() is { AllObjectives.Count: > 0 } chain && chain.AllObjectives.Count != mode.Levels.Length)
                errors.Add(new SceneFileError(File, where, "levels", $"{mode.Levels.Length} levels, but the objective chain of {sceneFile} has {chain.AllObjectives.Count}"));
            foreach (var b in o.Behaviours)
                foreach (var name in FilledLists)
                    if (DataMember.Of(b.GetType()).TryGetValue(name, out var m) && m.GetValue(b) is System.Collections.IList { Count: > 0 })
                        errors.Add(new SceneFileError(sceneFile, o.Path, b.GetType().Name + "." + name, $"the campaign file fills this list for {where}; write the levels there only"));
        }
    }

    /// <summary>
    /// Accepts either of two layouts: an empty grid, which needs a button template, or a
    /// written-out grid, which needs a named button for every level.
    /// </summary>
    static void CheckHub(IReadOnlyList<SceneObject> hub, MainMenuController? menu, Campaign mode, List<SceneFileError> errors)
    {
        string where = $"mode {mode.Menu} ({mode.Name})";
        // A mode past the hub's own five gets a copy of the first mode's list when the menu is created.
        var panel = menu?.LevelList(mode.Menu) ?? (mode.Menu > 5 && menu?.mode1button != null ? menu.LevelSelection1 : null);
        var grid = panel?.Children.FirstOrDefault(c => c.Name == MainMenuController.GridName);
        if (grid == null)
        {
            string levels = mode.Levels.Length == 1 ? Level(0) : $"levels 1 to {mode.Levels.Length}";
            errors.Add(new SceneFileError(HubFile, $"{where}/{levels}", "", $"no hub button: the menu has no level list with a '{MainMenuController.GridName}' for this mode"));
            return;
        }
        if (grid.Children.Count == 0)
        {
            // The grid was reached through the menu, so menu cannot be null here.
            if (menu!.LevelButton == null)
                errors.Add(new SceneFileError(HubFile, where, "MainMenuController.LevelButton", "no level button template, so no level of the mode gets its button"));
            return;
        }
        // A list written out in the scene must hold a button for every level.
        for (int i = 0; i < mode.Levels.Length; i++)
            if (grid.Children.All(c => c.Name != MainMenuController.LevelName(i) || c.Get<UiButton>() == null))
                errors.Add(new SceneFileError(HubFile, $"{where}/{Level(i)}", "", $"no hub button '{MainMenuController.LevelName(i)}' under {grid.Path}"));
    }

    /// <summary>
    /// The root itself is counted along with everything below it.
    /// </summary>
    static int Tagged(SceneObject root, string tag) => All(new[] { root }).Count(o => o.Tag == tag);

    /// <summary>
    /// Walks depth first, yielding each object before its children, and does not look at whether
    /// objects are active.
    /// </summary>
    static IEnumerable<SceneObject> All(IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            yield return r;
            foreach (var c in All(r.Children)) yield return c;
        }
    }

    /// <summary>
    /// Looks at the roots only, not at their children, and takes the first match.
    /// </summary>
    static SceneObject? Find(IReadOnlyList<SceneObject> roots, string name) => roots.FirstOrDefault(r => r.Name == name);

    /// <summary>
    /// Follows a path such as "A/B/C" from root A down one child name at a time, or returns null
    /// once a name is missing. The first match is taken at each step without going back: if A has
    /// two children named B and only the second holds C, the result is null.
    /// </summary>
    static SceneObject? FindPath(IReadOnlyList<SceneObject> roots, string path)
    {
        var names = path.Split('/');
        var o = Find(roots, names[0]);
        for (int i = 1; i < names.Length && o != null; i++) o = o.Children.FirstOrDefault(c => c.Name == names[i]);
        return o;
    }
}
