using System.ComponentModel;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Game;

/// <summary>What an objective asks of the player.</summary>
public enum ObjectiveTypes { Secure = 0, Kill = 1, Rescue = 2 }

/// <summary>One object an objective brings into play: a copy of a template at a spawn point, or a scene object switched on.</summary>
public sealed class AssociatedObject
{
    [Description("Remove this object when the chain moves past its objective.")]
    public bool DisableOnNext;
    [Description("When set, a copy of this template is spawned at AObject.")]
    public SceneObject? Prefab;
    [Description("The spawn point of the copy, or (without a template) the object itself.")]
    public SceneObject? AObject;
    [Description("The spawned copy (set while playing).")]
    public SceneObject? Instanced;
}

/// <summary>One step of a level's chain.</summary>
public sealed class Objective
{
    [Description("Kind of objective.")]
    public ObjectiveTypes type;
    [Description("Move the player to PositionRef when the objective starts.")]
    public bool SwitchPlayer;
    [Description("Where the player starts this objective.")]
    public SceneObject? PositionRef;
    [Description("Apply the two lists below when the objective starts.")]
    public bool Use;
    [Description("Switched on when the objective starts.")]
    public List<SceneObject?> AsociatedObjectsToEnable = new();
    [Description("Switched off when the objective starts.")]
    public List<SceneObject?> AsociatedObjectsToDisable = new();
    [Description("The objective's objects; for a kill objective, its enemies.")]
    public List<AssociatedObject> AsociatedObjects = new();
}

/// <summary>
/// Runs the current level's chain of objectives: brings each objective's objects into play, counts the kills of a
/// kill objective, fades the banner between objectives (the next one is set up while the banner hides the view),
/// hands the hostage over between secure and rescue, shows short status texts, and tells the game manager when the
/// chain is done. Also registers the game's steps in the third-person characters' deaths and mission vehicles.
/// </summary>
public sealed class ObjectiveHandler : Behaviour
{
    // Kept inside the tracker: the level set-up has levels of its own.
    /// <summary>One level's chain of objectives.</summary>
    public sealed class Level
    {
        [Description("Not read by the chain.")]
        public bool SwitchPlayer;
        [Description("Not read by the chain.")]
        public SceneObject? PositionRef;
        [Description("The level's name, for the scene's readers.")]
        public string Name = "";
        [Description("The objectives, in order.")]
        public List<Objective> All = new();
    }

    public const double StatusShowDelay = 3, StatusHideDelay = 8;
    public const double TextShowDelay = 0.1, TextHideDelay = 3;
    public const double AutoProgressDelay = 3;

    public static ObjectiveHandler? instance;

    [Description("One chain per level index.")]
    public List<Level> AllObjectives = new();
    [Description("The objective banner that fades in and out between objectives.")]
    public UiImage? toFade;
    [Description("Level index of the running chain; taken from the chosen level.")]
    public int currentLevel;
    [Description("The chain has been started.")]
    public bool Started;
    [Description("Index of the current objective in the level's chain.")]
    public int Progress;
    [Description("Enemies still to kill in the current kill objective.")]
    public int Enemies;
    [Description("Status text; its parent is the status panel that is shown and hidden.")]
    public UiText? lastcheckpointtext;
    [Description("Banner state.")]
    public bool fading, fadeIn, fadeOut;
    [Description("The player character (from the gameplay controller when it has one).")]
    public SceneObject? Player;
    [Description("The weapon the player held before carrying a hostage.")]
    public int w;
    [Description("Optional: a line telling the player what the current objective asks for; its parent is hidden while it is empty.")]
    public UiText? objectiveHint;
    [Description("Kept for the scene data; not read.")]
    public List<int> LevelsOrder = new();
    [Description("Kept for the scene data; not read.")]
    public List<Level> AllObjectivesTemp = new();
    [Description("Kept for the scene data; not read.")]
    public List<SceneObject?> missionobj = new();

    /// <summary>Raised for every reported kill, whatever the objective.</summary>
    [field: NotCloned] public event Action? KillReported;

    /// <summary>The running level's chain (empty when the level has none).</summary>
    public List<Objective> Chain => currentLevel >= 0 && currentLevel < AllObjectives.Count ? AllObjectives[currentLevel].All : new();

    Objective? At(int i) { var c = Chain; return i >= 0 && i < c.Count ? c[i] : null; }
    Objective? Cur => At(Progress);
    Objective? Prev => At(Progress - 1);

    protected override void OnCreated()
    {
        if (GamePlayController.instance.OrNull()?.Player is { } p && p.Exists()) Player = p;
        instance = this;
        currentLevel = GlobalGameHandler.Level_number;
        InstallCharacterHooks(World);
    }

    protected override void OnSceneStart() => Started = false;

    /// <summary>The game's steps in the third-person kit: an enemy's death and a mission vehicle's destruction.</summary>
    public static void InstallCharacterHooks(World world)
    {
        var hooks = ThirdPersonHooks.Of(world);
        hooks.EnemyDied = GameHooks.CharacterDied;
        hooks.MissionObjectDestroyed = _ => Of(world)?.Progressed();
        ThirdPersonDebug.Register(world);
        world.DebugCommands["play-level"] = PlayLevel;
    }

    /// <summary>play-level N: the running objective scene again, on level N (what the level list would choose).</summary>
    static string? PlayLevel(World world, string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 0)
            return "play-level needs one level index";
        if (Of(world) is not { } tracker) return "play-level: this scene has no objectives";
        if (n >= tracker.AllObjectives.Count) return $"play-level: this scene has {tracker.AllObjectives.Count} levels";
        GlobalGameHandler.Level_number = n;
        world.Clock.Set(PlayState.Playing);
        return world.LoadScene(world.SceneName) ? null : $"play-level: cannot load '{world.SceneName}'";
    }

    /// <summary>Levels of the objective chain in this world; 0 when its levels are won by kill count.</summary>
    public static int LevelCountOf(World world) => Of(world)?.AllObjectives.Count ?? 0;

    static ObjectiveHandler? Of(World world) => instance.OrNull() is { } t && t.Object.World == world ? t : null;

    SceneObject? PlayerObject()
    {
        if (Player.Exists()) return Player;
        if (GamePlayController.instance.OrNull()?.Player is { } p && p.Exists()) return Player = p;
        return PlayerHealth.Find(World)?.Object;
    }

    // ------------------------------------------------------------ the chain

    /// <summary>Starts the chain at its first objective (the intro's end calls it).</summary>
    public void InitObjeiveMech()
    {
        Progress = 0;
        Started = true;
        currentLevel = GlobalGameHandler.Level_number;
        var cur = Cur;
        if (cur == null) return;
        if (cur.type == ObjectiveTypes.Kill) Enemies = cur.AsociatedObjects.Count;
        BringIntoPlay(cur, tune: false);
        if (cur.SwitchPlayer && cur.PositionRef != null) SwitchPlayerPosition(cur.PositionRef);
        if (cur.Use) ApplyLists(cur);
    }

    /// <summary>The current objective is done (a checkpoint, a mission vehicle, a delayed call).</summary>
    public void Progressed()
    {
        // A chain that is already complete has nothing left to complete.
        if (Progress >= Chain.Count) return;
        Progress += 1;
        level_caseScenerio();
        if (Progress < Chain.Count)
        {
            StartBanner();
            return;
        }
        RemovePrevious();
        ReportSuccess();
        if (Prev is { type: ObjectiveTypes.Rescue }) PutHostageDown();
    }

    /// <summary>An enemy died; only a kill objective counts it.</summary>
    public void EnemyKilled()
    {
        KillReported?.Invoke();
        if (Cur is not { type: ObjectiveTypes.Kill }) return;
        Enemies -= 1;
        if (Enemies > 0) return;
        Progress += 1;
        level_caseScenerio();
        if (Progress < Chain.Count) StartBanner();
        else ReportSuccess();
    }

    void ReportSuccess()
    {
        var gm = SG9_GameManager.instance.OrNull();
        if (gm == null) { World.Log.Warn("the objectives are done but there is no game manager"); return; }
        if (currentLevel + 1 < AllObjectives.Count) gm.OnSuccessAfter();
        else gm.OnSuccessAfter(true);
    }

    void StartBanner()
    {
        toFade?.Object.SetActive(true);
        fading = true;
        fadeIn = true;
        fadeOut = false;
    }

    protected override void OnFrame()
    {
        if (objectiveHint != null)
        {
            objectiveHint.Text = Hint();
            // Its panel goes with it between objectives.
            if (objectiveHint.Object.Parent is { } panel && panel.ActiveSelf != (objectiveHint.Text.Length > 0))
                panel.SetActive(objectiveHint.Text.Length > 0);
        }
        if (!Started || !fading) return;
        float dt = Time.DeltaTime;
        if (toFade == null)
        {
            // No banner to wait for: the next objective comes at once.
            if (fadeIn) { fadeIn = false; OutOfViewProcess(); }
            fading = fadeOut = false;
            return;
        }
        float a = toFade.Color.A;
        if (fadeIn)
        {
            if (a < 1) a = Math.Min(1f, a + dt);
            SetBannerAlpha(a);
            if (a >= 1)
            {
                fadeIn = false;
                fadeOut = true;
                OutOfViewProcess();
            }
        }
        else if (fadeOut)
        {
            if (a > 0) a = Math.Max(0f, a - dt);
            SetBannerAlpha(a);
            if (a <= 0)
            {
                fading = fadeIn = fadeOut = false;
                toFade.Object.SetActive(false);
            }
        }
    }

    /// <summary>What the current objective asks of the player, in a few words; empty between objectives.</summary>
    public string Hint()
    {
        if (!Started || (fading && fadeIn) || Cur is not { } cur) return "";
        switch (cur.type)
        {
            case ObjectiveTypes.Secure: return "Reach the hostage";
            case ObjectiveTypes.Rescue: return "Carry the hostage to the blue marker";
        }
        bool enemies = false;
        string? still = null;
        foreach (var a in cur.AsociatedObjects)
        {
            if (a.Prefab != null) { enemies = true; continue; }
            if (a.AObject == null) continue;
            if (a.AObject.Get<CheckPoint>() != null) return "Reach the green marker";
            if (a.AObject.Get<DamageManager>() != null)
                return "Destroy the " + (a.AObject.Tag == DamageManager.CarTag ? "car" : a.AObject.Tag);
            if (a.AObject.GetInChildren<AiCharacter>(true) != null || a.AObject.CompareTag("Enemy")) { enemies = true; continue; }
            // Objects that are neither enemies nor targets: the level moves on by itself in a moment.
            still ??= a.AObject.Get<CharacterLook>() is { Kind: CharacterKind.Hostage } ? "The prisoners are free: hold on" : "The way is opening: hold on";
        }
        if (!enemies && still != null) return still;
        return hintCache.For(Math.Max(0, Enemies));
    }

    // The count changes a few times a level; the text is made once per count.
    readonly CountText hintCache = new("Eliminate the enemies: ", " left");

    sealed class CountText(string before, string after)
    {
        int last = -1;
        string text = "";
        public string For(int n)
        {
            if (n != last) { last = n; text = before + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + after; }
            return text;
        }
    }

    void SetBannerAlpha(float a)
    {
        toFade!.Color = toFade.Color.WithAlpha(a);
        // Words on the banner fade with it.
        foreach (var t in toFade.Object.GetAllInChildren<UiText>(true)) t.Color = t.Color.WithAlpha(a);
    }

    /// <summary>The banner covers the view: the old objective's objects go and the new one's come.</summary>
    public void OutOfViewProcess()
    {
        RemovePrevious();
        var cur = Cur;
        if (cur != null)
        {
            BringIntoPlay(cur, tune: true);
            if (currentLevel == 4) LevelFourAdjustments();
            if (cur.type == ObjectiveTypes.Kill) Enemies = cur.AsociatedObjects.Count;
        }
        switch (Prev?.type)
        {
            case ObjectiveTypes.Secure: PickHostageUp(); break;
            case ObjectiveTypes.Rescue: PutHostageDown(); break;
        }
        if (cur == null) return;
        if (cur.SwitchPlayer && cur.PositionRef != null) SwitchPlayerPosition(cur.PositionRef);
        if (cur.Use) ApplyLists(cur);
    }

    void BringIntoPlay(Objective o, bool tune)
    {
        foreach (var a in o.AsociatedObjects)
        {
            if (a.Prefab != null)
            {
                if (a.AObject == null) continue;
                a.Instanced = World.Clone(a.Prefab, a.AObject.Position, a.AObject.Rotation);
                if (!a.Instanced.ActiveSelf) a.Instanced.SetActive(true);
                if (tune && a.Instanced.GetInChildren<AiController>(true) is { } ai)
                {
                    ai.SightDistance = 25;
                    ai.NoticeDistance = 10;
                    ai.FriendHurtDistance = 10;
                    ai.MinStandDistance = 4;
                    ai.MaxStandDistance = currentLevel == 4 ? 10 : 20;
                }
            }
            else a.AObject?.SetActive(true);
        }
    }

    void RemovePrevious()
    {
        if (Prev is not { } prev) return;
        foreach (var a in prev.AsociatedObjects)
        {
            if (!a.DisableOnNext) continue;
            if (a.Prefab != null) { if (a.Instanced.Exists()) Destroy(a.Instanced); }
            else a.AObject?.SetActive(false);
        }
    }

    static void ApplyLists(Objective o)
    {
        foreach (var x in o.AsociatedObjectsToEnable) x.OrNull()?.SetActive(true);
        foreach (var x in o.AsociatedObjectsToDisable) x.OrNull()?.SetActive(false);
    }

    void LevelFourAdjustments()
    {
        if (Progress == 1)
        {
            foreach (int i in new[] { 7, 8, 9 }) Tune(1, i, ai => ai.MaxStandDistance = 30);
            Tune(0, 2, ai => ai.FriendHurtDistance = 25);
            foreach (int i in new[] { 4, 5, 8 }) Tune(0, i, ai => ai.FriendHurtDistance = 20);
            foreach (int i in new[] { 3, 12 }) Tune(0, i, ai => ai.FriendHurtDistance = 15);
        }
        else if (Progress == 3)
        {
            foreach (int i in new[] { 15, 16 }) Tune(1, i, ai => ai.MaxStandDistance = 30);
        }
    }

    void Tune(int objective, int index, Action<AiController> set)
    {
        if (At(objective) is not { } o || index >= o.AsociatedObjects.Count) return;
        if (o.AsociatedObjects[index].Instanced.OrNull()?.GetInChildren<AiController>(true) is { } ai) set(ai);
    }

    void PickHostageUp()
    {
        var p = PlayerObject();
        if (p?.Get<CharacterMotor>() is { } motor)
        {
            w = motor.CurrentWeaponId;
            motor.SelectWeapon(0);
        }
        p?.Get<PoseParameters>()?.SetBool(PoseParameters.Carry, true);
    }

    void PutHostageDown()
    {
        var p = PlayerObject();
        p?.Get<CharacterMotor>()?.SelectWeapon(w);
        p?.Get<PoseParameters>()?.SetBool(PoseParameters.Carry, false);
    }

    // ------------------------------------------------------------ per level

    /// <summary>The fixed steps some levels take when an objective is done.</summary>
    public void level_caseScenerio()
    {
        switch (currentLevel, Progress)
        {
            case (1, 3): checklastobjective(" Now Shoot Barral to Destroy Tank "); break;
            case (1, 4): checklastobjective(" Go to the Final Check Point. "); break;
            case (2, 3):
                checklastobjective("Congratulations All prisoners are free Now");
                CallLater(nameof(Progressed), AutoProgressDelay);
                break;
            case (10, 1): checklastobjective("Nice Work Now Get to the Next Station "); break;
            case (10, 2): checklastobjective(" \nYou Completed the mission"); break;
            case (10, 3): checklastobjective(" \nCongurlate You Saved Station"); break;
            case (11, 2):
                Deactivate(11, 0, 1);
                CallLater(nameof(Progressed), AutoProgressDelay);
                break;
            case (12, 2):
                Deactivate(12, 0, 1);
                CallLater(nameof(Progressed), AutoProgressDelay);
                break;
            case (13, 2): Deactivate(13, 0, 2); Deactivate(13, 0, 3); break;
            case (14, 2): Deactivate(14, 0, 1); break;
        }
    }

    /// <summary>Every (level, objective, object) the per-level steps and adjustments reach into.</summary>
    public static readonly (int level, int objective, int index)[] ScriptedObjects =
    {
        (11, 0, 1), (12, 0, 1), (13, 0, 2), (13, 0, 3), (14, 0, 1),
        (4, 0, 2), (4, 0, 3), (4, 0, 4), (4, 0, 5), (4, 0, 8), (4, 0, 12),
        (4, 1, 7), (4, 1, 8), (4, 1, 9), (4, 1, 15), (4, 1, 16),
    };

    void Deactivate(int level, int objective, int index)
    {
        if (level >= AllObjectives.Count) return;
        var all = AllObjectives[level].All;
        if (objective >= all.Count || index >= all[objective].AsociatedObjects.Count) return;
        all[objective].AsociatedObjects[index].AObject?.SetActive(false);
    }

    // ------------------------------------------------------------ scene data

    public void PreObjective() => Progress = 0;

    public void Pauseenemies() => SetKillObjects(false);
    public void Resumeenemies() => SetKillObjects(true);

    void SetKillObjects(bool on)
    {
        if (Cur is not { type: ObjectiveTypes.Kill } cur) return;
        foreach (var a in cur.AsociatedObjects)
            if (a.DisableOnNext) a.AObject?.SetActive(on);
    }

    /// <summary>A short status text: shown a moment later, hidden after 3 seconds.</summary>
    public void settextontext(string? text)
    {
        if (lastcheckpointtext != null) lastcheckpointtext.Text = text ?? "";
        CallLater(nameof(on_highlightedtext), TextShowDelay);
        CallLater(nameof(off_highlightedtext), TextHideDelay);
    }

    /// <summary>A status text after an objective: set now, shown 3 seconds later, hidden 8 seconds after the call.</summary>
    public void checklastobjective(string? text)
    {
        if (lastcheckpointtext != null) lastcheckpointtext.Text = text ?? "";
        CallLater(nameof(on_highlightedtext), StatusShowDelay);
        CallLater(nameof(off_highlightedtext), StatusHideDelay);
    }

    public void on_highlightedtext() => lastcheckpointtext?.Object.Parent?.SetActive(true);
    public void off_highlightedtext() => lastcheckpointtext?.Object.Parent?.SetActive(false);

    /// <summary>Puts the player at a point, keeping his rotation.</summary>
    public void SwitchPlayerPosition(SceneObject p)
    {
        var player = PlayerObject();
        if (player == null) return;
        if (player.Get<CharacterMotor>() is { } motor) motor.Teleport(p.Position);
        else if (player.Get<PlayerBody>() is { } body) body.Teleport(p.Position);
        else player.Position = p.Position;
    }
}
