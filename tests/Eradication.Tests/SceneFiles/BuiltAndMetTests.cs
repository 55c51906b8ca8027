/*
 * Compares the game assembly with the shipped scene and template JSON, reading that JSON as plain
 * text with regular expressions instead of loading it. One test collects the behaviour names found
 * in the data or created in the game's source, and looks for public behaviours outside that set.
 * The other takes a hand-kept table of operations and looks for each among the bindings in the
 * data. Both check their exception list in two directions: a gap must be named there, and a named
 * gap must still exist.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.SceneFiles;

/// <summary>
/// Nothing is built that no player meets: every behaviour of the game is placed in a shipped scene or template (or
/// added by the game's code as it runs), and
/// every operation that buttons and scene events are meant to call is bound in one, unless it is named below.
/// </summary>
public class BuiltAndMetTests
{
    /// <summary>
    /// A missing assets folder throws while the class is being initialised, so the tests here fail
    /// instead of passing on empty data. AddedByCode also relies on this folder's parent, which
    /// must hold src.
    /// </summary>
    static readonly string Root = AssetRoot.FindInRepository() ?? throw new InvalidOperationException("no assets folder found");

    /// <summary>
    /// Reads only the files directly inside the two folders; JSON in a subfolder is not searched.
    /// </summary>
    static string AllData() => string.Join("\n",
        Directory.GetFiles(Path.Combine(Root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(Root, "templates"), "*.json"))
            .Select(File.ReadAllText));

    /// <summary>
    /// Matches the string value of a "type" key wherever it stands, so the set can hold names that
    /// are not behaviours. That does no harm to the lookup, which only asks whether a behaviour's
    /// name is in it.
    /// </summary>
    static readonly Regex TypeEntry = new(@"""type""\s*:\s*""([A-Za-z_0-9]+)""", RegexOptions.Compiled);
    /// <summary>
    /// Excluding braces on both sides keeps a match to the innermost object, so the operation and
    /// behaviour read from it belong to the same binding. A binding that held a nested object would
    /// not match.
    /// </summary>
    static readonly Regex Binding = new(@"\{[^{}]*""operation""[^{}]*\}", RegexOptions.Compiled);
    static readonly Regex OperationEntry = new(@"""operation""\s*:\s*""([A-Za-z_0-9]+)""", RegexOptions.Compiled);
    static readonly Regex BehaviourEntry = new(@"""behaviour""\s*:\s*""([A-Za-z_0-9]+)""", RegexOptions.Compiled);

    /// <summary>Every binding in the data as behaviour.operation (an unnamed behaviour as "*").</summary>
    static HashSet<string> Bindings(string data) => Binding.Matches(data).Select(m =>
    {
        // For example, { "target": "Door", "operation": "Open" } gives "*.Open", and adding
        // "behaviour": "Lock" gives "Lock.Open".
        var op = OperationEntry.Match(m.Value).Groups[1].Value;
        var behaviour = BehaviourEntry.Match(m.Value) is { Success: true } b ? b.Groups[1].Value : "*";
        return behaviour + "." + op;
    }).ToHashSet(StringComparer.Ordinal);

    /// <summary>Behaviours no scene places, and why.</summary>
    public static readonly Dictionary<string, string> Unplaced = new(StringComparer.Ordinal)
    {
        ["E1"] = "it has no behaviour: its one field is data nothing reads",
        ["LevelStandIn"] = "it stands in for a level scene not built yet, and every level is built",
    };

    /// <summary>Behaviours the game's own code adds to objects while it runs (a blast's camera shake, a notice).</summary>
    static HashSet<string> AddedByCode()
    {
        var src = Path.Combine(Path.GetDirectoryName(Root)!, "src", "Eradication.Game");
        var text = string.Join("\n", Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText));
        // Takes the name from either Add<Name>( or new Name followed by ( or {, so only one of the
        // two groups succeeds per match. It is a text search: names of ordinary classes come along
        // too, and a behaviour added in some other form is not seen.
        return new Regex(@"(?:Add<([A-Za-z_0-9]+)>\(|new ([A-Za-z_0-9]+) ?[({])").Matches(text)
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Names are compared without their namespace, case-sensitively. A new public behaviour needs a
    /// place in the data, a creation in code or an entry in Unplaced with its reason.
    /// </summary>
    [Fact]
    public void Every_behaviour_of_the_game_is_placed_in_a_shipped_scene_or_template()
    {
        var placed = TypeEntry.Matches(AllData()).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        placed.UnionWith(AddedByCode());
        // Abstract types are left out because they can't be placed, and non-public ones are not
        // looked at.
        var missing = typeof(GamePanels).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic)
            .Select(t => t.Name)
            .Where(n => !placed.Contains(n))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        // The message filters the list again, so it names only the behaviours that still need
        // attention.
        Assert.True(missing.All(Unplaced.ContainsKey), "built but placed nowhere: " + string.Join(", ", missing.Where(n => !Unplaced.ContainsKey(n))));
        // Keeps the exception list honest: placing a listed behaviour, or removing its class,
        // fails here until the entry goes.
        Assert.True(Unplaced.Keys.All(missing.Contains), "named as unplaced but placed now: " + string.Join(", ", Unplaced.Keys.Where(n => !missing.Contains(n))));
    }

    /// <summary>Operations the game's buttons and scene events are meant to call, by behaviour.</summary>
    public static readonly (Type type, string[] operations)[] BoundOperations =
    {
        (typeof(SG9_GameManager), new[] { "skipped", "OnTapPause", "OnTapResume", "OnRated", "OnLater", "OnTapRestart", "RestartOnFail",
            "OnTapRestartAfterSuccess", "OnTapMain", "OnTapNext", "StartGame", "closeCAdds" }),
        (typeof(GamePanels), new[] { "Btn_Resume", "Btn_Next", "Btn_Restart", "Btn_Main", "Dia_TimesUp", "skipped" }),
        (typeof(GamePlayController), new[] { "onAutoShoot", "onManualShoot", "Change_Weapon_extra", "GiftOnSetting", "turnOff_secondL_inst" }),
        (typeof(MainMenuController), new[] { "OnExit", "OnClickNo", "OnClickYes", "OnClickPrivacy", "OnClickCross", "privacy", "Rateus",
            "Moregame", "ChangePlayer", "OnOkay", "OnBackToMain", "BackGun", "BackMain1", "OnReset", "OnOK", "OnPlayButtonClicked",
            "OnSPCLPlayButtonClicked", "On_mode_Button_Click1", "On_mode_Button_Click2", "On_mode_Button_Click3", "On_mode_Button_Click4",
            "On_mode_Button_Click5", "Backmodetomain", "Mode_Select", "On_level_Select_btn", "LevelSelect", "BackLevel1tomode",
            "BackLevel2tomode", "BackLevel3tomode", "BackLevel4tomode", "BackLevel5tomode", "OnClickNewGame", "OnClickContinue",
            "cash2coin", "cash2coin1", "cash2coin2", "Onreward_P_Click" }),
        (typeof(WeaponSelection), new[] { "onnextbtn", "onPrevbtn", "on_GunClick", "SelectedGunNumber", "onBuyBtnclick", "OnGunSelectButon" }),
        (typeof(WeaponSlection), new[] { "nextOrprevious", "Select", "Buy", "Back" }),
        (typeof(GCMainMenu), new[] { "Play", "Continue", "FeedBack", "Exit", "ButtonYes", "ButtonNo" }),
        (typeof(GCLevelSelection), new[] { "SelectLevel", "SelectMission", "OnBackToMissions" }),
        (typeof(loadingscript), new[] { "WaitforLoad" }),
        (typeof(privacypolicy), new[] { "OnPrivacyButtonClicked", "OnExitButtonClicked" }),
        (typeof(EnvirementTextureSelection), new[] { "Next", "Prev", "OnComplete" }),
        (typeof(startsounds), new[] { "sound1play" }),
        (typeof(VideoS), new[] { "Mode1Bool", "Mode2Bool" }),
        (typeof(ObjectiveHandler), new[] { "PreObjective", "Pauseenemies", "Resumeenemies", "settextontext" }),
    };

    /// <summary>Operations no button or event calls, and why.</summary>
    public static readonly Dictionary<string, string> Unbound = new(StringComparer.Ordinal)
    {
        ["ObjectiveHandler.PreObjective"] = "it starts the chain over; no button or event of a level should do that mid-level",
        ["ObjectiveHandler.settextontext"] = "it takes a text, and scene bindings carry a whole number only",
        ["EnvirementTextureSelection.OnComplete"] = "it only writes a log line",
        ["GamePlayController.turnOff_secondL_inst"] = "it does nothing",
        ["GamePlayController.GiftOnSetting"] = "its flag is never set, so a button would do nothing",
        ["SG9_GameManager.StartGame"] = "the level starts by itself on its first frame",
        ["SG9_GameManager.closeCAdds"] = "the game shows no adverts",
        ["GamePanels.skipped"] = "START is bound to the game manager's skipped, which does the same",
        ["GamePanels.Btn_Restart"] = "the restart buttons go through the game manager, which calls it",
        ["GamePanels.Btn_Main"] = "the main-menu buttons go through the game manager, which calls it",
        ["MainMenuController.Mode_Select"] = "choosing a mode goes through the mode buttons, which open the list themselves",
        ["MainMenuController.On_level_Select_btn"] = "the menu binds it on each level button it makes from the campaign file",
    };

    /// <summary>
    /// Adding an operation to BoundOperations means binding it in the data or giving a reason in
    /// Unbound; the key there is the type name, a dot and the method name.
    /// </summary>
    [Fact]
    public void Every_operation_meant_for_a_button_or_event_is_bound_in_the_shipped_data_or_named_as_unbound()
    {
        var data = AllData();
        var bound = Bindings(data);
        var unboundNow = new List<string>();
        foreach (var (type, operations) in BoundOperations)
            foreach (var op in operations)
            {
                // Catches a renamed or hidden method before the binding check. GetMethod searches
                // by name alone and throws if the name is overloaded, so a listed operation must
                // have one public instance form.
                Assert.True(type.GetMethod(op, BindingFlags.Public | BindingFlags.Instance) != null, $"{type.Name}.{op} is not a public operation");
                // A binding that names no behaviour counts for every listed type with that
                // operation. A "*.skipped" entry would therefore satisfy both SG9_GameManager and
                // GamePanels.
                if (!bound.Contains(type.Name + "." + op) && !bound.Contains("*." + op)) unboundNow.Add(type.Name + "." + op);
            }
        var unnamed = unboundNow.Where(o => !Unbound.ContainsKey(o)).ToList();
        Assert.True(unnamed.Count == 0, "bound nowhere: " + string.Join(", ", unnamed));
        // An Unbound key missing from BoundOperations also lands here, because only operations in
        // that table can enter unboundNow.
        var stale = Unbound.Keys.Where(o => !unboundNow.Contains(o)).ToList();
        Assert.True(stale.Count == 0, "named as unbound but bound now: " + string.Join(", ", stale));
    }
}
