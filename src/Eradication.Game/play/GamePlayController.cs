using System.Collections;
using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// The gameplay scene's controller: picks the level's geometry and spawn points from scene data, places the player,
/// spawns the two enemy waves, and looks after coins, gifts, fire modes, kill sounds and the score tally.
/// </summary>
public sealed class GamePlayController : Behaviour
{
    public const string PlayerPosTag = "player_pos";
    public const string EnemyPosTag = "enemy_pos";
    public const string LevelSelectedEvent = "Level_Selected_";
    public const string LevelNumberParameter = "Level_Number_";
    /// <summary>Played by the special play button of the main menu.</summary>
    public const int SpecialLevel = 8;

    public static GamePlayController? instance;

    // ---- set-up
    [Description("The scene's mode (0-based); becomes the running mode.")]
    public int mood;
    [Description("When isLevel_number is set, the scene always plays this level.")]
    public int level_Number;
    [Description("Play level_Number whatever the menu chose.")]
    public bool isLevel_number;
    [Description("Level geometry of modes 0 and 2, by level index.")]
    public List<SceneObject> M1_Levels = new();
    [Description("Level geometry that is only ever hidden.")]
    public List<SceneObject> M2_Levels = new();
    [Description("Level geometry of mode 3, by level index.")]
    public List<SceneObject> M3_Levels = new();
    [Description("Level geometry that is only ever hidden.")]
    public List<SceneObject> M4_Levels = new();
    [Description("The player character.")]
    public SceneObject? Player;
    [Description("The spawn marker found at set-up (filled in at run time).")]
    public SceneObject? Player_pos;
    [Description("Enemy spawn markers of the chosen level (filled in at run time).")]
    public List<SceneObject> enemies_Pos = new();
    [Description("Enemy templates; a spawn picks one of the first three.")]
    public List<SceneObject> enemies_Pref = new();
    [Description("Kills needed to win, by level index.")]
    public List<int> enemy_Number = new();
    [Description("Markers the first wave uses, and the kill count that calls the second wave, by level index.")]
    public List<int> perWaveSpawnEnemiesLvlWise = new();
    [Description("The second wave has been requested.")]
    public bool SecondWave;
    [Description("The second wave is still to come.")]
    public bool endLess;
    [Description("The enemies' bullet template; its damage is set per mode.")]
    public SceneObject? bullet;
    [Description("Damage of one enemy bullet, by mode.")]
    public List<int> bulletDamage = new();
    [Description("The player's weapon inventory (found on the player when left empty).")]
    public WeaponInventory? Player_Weapons;
    [Description("Manual-fire button, shown while auto fire is on.")]
    public SceneObject? manual_btn;
    [Description("Auto-fire button, shown while manual fire is on.")]
    public SceneObject? auto_btn;
    [Description("The fire button.")]
    public SceneObject? firbtn;
    [Description("The extra weapon-change button of the grenade instruction; hidden at start.")]
    public SceneObject? Extra_WeaponChange_btn;
    [Description("The grenade instruction panel.")]
    public SceneObject? Extra_WC_Panel;
    [Description("The ordinary weapon-change button.")]
    public SceneObject? origna_WC_btn;
    [Description("The second level's instruction panel (shown by the grenade trigger).")]
    public SceneObject? scndLevel_inst_Panel;
    [Description("First-play hints, shown only before the first level was ever played.")]
    public SceneObject? FirstTutorials;
    [Description("Map objects; walked at start without effect.")]
    public List<SceneObject> Maps = new();

    // ---- read-outs
    [Description("HUD cash read-out.")]
    public UiText? cashTxt;
    [Description("Pause dialog cash read-out.")]
    public UiText? cashpausetxt;
    [Description("Success dialog cash read-out.")]
    public UiText? cashcompletetxt;
    [Description("Fail dialog cash read-out.")]
    public UiText? cashfailtxt;
    [Description("Pause dialog coin read-out.")]
    public UiText? pausetxt;
    [Description("Success dialog coin read-out.")]
    public UiText? completetxt;
    [Description("Fail dialog coin read-out.")]
    public UiText? failtxt;

    // ---- gifts
    [Description("Gift pickups dropped by dying enemies; up to the first five are used.")]
    public List<SceneObject> Gift_Prefb = new();
    [Description("The gift template chosen by the last death (run time).")]
    public SceneObject? temp_obj;

    // ---- sounds
    [Description("Body-kill sounds; a random one of the first three plays.")]
    public List<SoundEmitter> deathclips = new();
    [Description("Head-kill sound.")]
    public SoundEmitter? HeadShot_sound;
    [Description("Background music, ducked during kill sounds and the tally.")]
    public SoundEmitter? BG_Music;
    [Description("Tick of the score tally.")]
    public SoundEmitter? LC_type_sound;
    [Description("Pickup sound, played by the level's pickups.")]
    public SoundEmitter? itemPickUp;

    // ---- score tally
    [Description("Tally read-outs: body kills, head kills, bonus, total.")]
    public List<UiText> SuccessTxts = new();
    [Description("Tally target: body kills.")]
    public int BS;
    [Description("Tally target: head kills.")]
    public int HS;
    [Description("Tally target: bonus.")]
    public int RW;
    [Description("Tally target: total.")]
    public int TT;
    [Description("Tally shown so far: body kills.")]
    public int temp_BS;
    [Description("Tally shown so far: head kills.")]
    public int temp_HS;
    [Description("Tally shown so far: bonus.")]
    public int temp_RW;
    [Description("Tally shown so far: total.")]
    public int temp_TT;
    [Description("The body stage of the tally is counting.")]
    public bool Is_BS;
    [Description("The head stage of the tally is counting.")]
    public bool Is_HS;
    [Description("The bonus stage of the tally is counting.")]
    public bool Is_RW;
    [Description("The total stage of the tally is counting.")]
    public bool Is_TT;

    /// <summary>The player has dismissed the briefing and the first wave was called.</summary>
    [NotCloned] public bool Begun;

    public const float DuckedMusicVolume = 0.25f, MusicVolume = 0.5f;
    public const float FrozenTimeScale = PlayStates.FrozenScale;

    // ------------------------------------------------------------ set-up

    protected override void OnCreated()
    {
        CampaignLevels.Apply(this);
        GameHooks.Install(World);
        var prefs = World.Prefs;
        Mode_number = mood;
        if (prefs.GetInt(Prefs.spcl) == 1) Level_number = SpecialLevel;
        prefs.SetInt(Prefs.firsttime, 1);
        instance = this;
        World.Clock.Set(PlayState.Playing);
        head_S_Count = 0;
        body_S_Count = 0;
        inVictoryCount = false;
        // The player's hit-point pool is per level, not per process.
        DamageManager.plHP = DamageManager.PlayerPool;
        if (isLevel_number) Level_number = level_Number;
        Player_Weapons ??= Player?.GetInChildren<WeaponInventory>(true) ?? WeaponInventory.Find(World);
        selectlevel();
        player_on();
        switch (prefs.GetInt(Prefs.auto))
        {
            case 0: ShowFireMode(auto: false); break;
            case 1: ShowFireMode(auto: true); break;
        }
        SecondWave = false;
        endLess = true;
    }

    protected override void OnSceneStart()
    {
        ModeHardness();
        coinsUpdate();
        Maps_On();
        Extra_WeaponChange_btn?.SetActive(false);
        isTimeStop = false;
        // The mode lasts the whole run, so a level opened with the auto-trigger on shows it on.
        if (AutoShoot) ShowFireMode(auto: true);
    }

    protected override void OnFrame()
    {
        // Re-applied every frame, so nothing else can unfreeze the level while an instruction panel is up.
        if (isTimeStop) World.Clock.Set(PlayState.Frozen);
        if (musicDuckedUntil >= 0 && World.Clock.RealTime >= musicDuckedUntil)
        {
            musicDuckedUntil = -1;
            if (BG_Music != null) BG_Music.Volume = MusicVolume;
        }
    }

    /// <summary>Shows the chosen level's geometry only and reports the choice.</summary>
    public void selectlevel()
    {
        foreach (var list in new[] { M1_Levels, M2_Levels, M3_Levels, M4_Levels })
            foreach (var level in list) level.OrNull()?.SetActive(false);
        var shown = Mode_number switch { 0 or 2 => M1_Levels, 3 => M3_Levels, _ => null };
        if (shown != null)
        {
            if (Level_number >= 0 && Level_number < shown.Count && shown[Level_number].Exists()) shown[Level_number].SetActive(true);
            else World.Log.Error($"mode {Mode_number} has no level {Level_number} in this scene");
        }
        World.Analytics.CustomEvent(LevelSelectedEvent + Level_number.ToString(CultureInfo.InvariantCulture),
            new Dictionary<string, object?> { [LevelNumberParameter] = Level_number });
    }

    /// <summary>Puts the player on the level's spawn marker and collects its enemy markers.</summary>
    public void player_on()
    {
        Player_pos = World.Scene.FindWithTag(PlayerPosTag);
        if (Player_pos != null && Player.Exists())
        {
            // Through the body when there is one, so its capsule goes along.
            if (Player!.Get<PlayerBody>() is { } body) body.Teleport(Player_pos.Position);
            else Player.Position = Player_pos.Position;
            Player.Rotation = Angles.FromEuler(Player_pos.LocalEulerAngles);
        }
        // Scene order: the markers' order in the level object decides the first wave.
        enemies_Pos = World.Scene.FindAllWithTag(EnemyPosTag);
    }

    /// <summary>Enemy bullet damage for the mode.</summary>
    public void ModeHardness()
    {
        EnemyDifficulty.Apply(World, Mode_number, Level_number);
        if (bullet.OrNull()?.Get<EnemyBullet>() is not { } b) return;
        if (Mode_number >= 0 && Mode_number < bulletDamage.Count) b.Damage = bulletDamage[Mode_number];
        else World.Log.Once("bulletdamage:" + Mode_number, LogLevel.Error, $"no enemy bullet damage for mode {Mode_number}");
    }

    /// <summary>
    /// One wave: the first fills the markers below the level's wave size, the second the rest. A kind is drawn for
    /// every marker, used or not.
    /// </summary>
    public void Enemie_on()
    {
        Begun = true;
        int perWave = LevelValue(perWaveSpawnEnemiesLvlWise, nameof(perWaveSpawnEnemiesLvlWise));
        for (int j = 0; j < enemies_Pos.Count; j++)
        {
            int k = World.Random.Range(0, 3);
            bool use = SecondWave ? j >= perWave : j < perWave;
            if (!use || !enemies_Pos[j].Exists()) continue;
            var marker = enemies_Pos[j];
            Object.SetPlacement(marker.Position, marker.Rotation);
            if (k < enemies_Pref.Count && enemies_Pref[k].Exists())
                World.Clone(enemies_Pref[k], Object.Position, Object.Rotation).SetActive(true);
            else World.Log.Once("enemytemplate:" + k, LogLevel.Error, $"enemies_Pref has no enemy template {k}; nobody spawns there");
        }
    }

    /// <summary>The level's entry of a per-level table; a missing entry is never reached.</summary>
    internal int LevelValue(List<int> table, string name)
    {
        if (Level_number >= 0 && Level_number < table.Count) return table[Level_number];
        World.Log.Once($"leveltable:{name}:{Level_number}", LogLevel.Error, $"{name} has no entry for level {Level_number}");
        return int.MaxValue;
    }

    public void Environment_Sel() { }
    public void Maps_On() { }

    // ------------------------------------------------------------ coins and texts

    /// <summary>Writes cash and coins into the HUD and dialog read-outs.</summary>
    public void coinsUpdate()
    {
        var cash = World.Prefs.GetInt(Prefs.Cash).ToString(CultureInfo.InvariantCulture);
        var coins = World.Prefs.GetInt(Prefs.Coins).ToString(CultureInfo.InvariantCulture);
        foreach (var t in new[] { cashTxt, cashpausetxt, cashcompletetxt, cashfailtxt }) if (t != null) t.Text = cash;
        foreach (var t in new[] { pausetxt, completetxt, failtxt }) if (t != null) t.Text = coins;
    }

    public const string GoodWork = "Good Work !", NiceWork = "Nice Work!";

    /// <summary>The success message: one time in three the first, else the second.</summary>
    public string GetMissionText(int Mission) => World.Random.Range(0, 3) == 0 ? GoodWork : NiceWork;

    // ------------------------------------------------------------ fire modes

    public void onAutoShoot()
    {
        ShowFireMode(auto: true);
        World.Prefs.SetInt(Prefs.auto, 1);
    }

    public void onManualShoot()
    {
        ShowFireMode(auto: false);
        World.Prefs.SetInt(Prefs.auto, 0);
    }

    void ShowFireMode(bool auto)
    {
        AutoShoot = auto;
        manual_btn?.SetActive(auto);
        auto_btn?.SetActive(!auto);
        firbtn?.SetActive(!auto);
    }

    // ------------------------------------------------------------ gifts and the extra weapon

    /// <summary>
    /// Maybe drops a gift where an enemy died, as the mode's tables say (shipped: levels 0 and 1 of mode 0 at every
    /// kill, everything else at half of them; mode 0 picks from five gifts, the first levels of mode 1 only the
    /// first, the rest from three).
    /// </summary>
    public void Enemy_Gift_Open(SceneObject pos)
    {
        var tables = Campaigns.Current.TablesOf(Mode_number);
        int l = Level_number;
        int r = l <= tables.FirstGiftUpToLevel ? 0 : World.Random.Range(0, tables.Gifts);
        temp_obj = r < Gift_Prefb.Count ? Gift_Prefb[r] : null;
        int d = World.Random.Range(0, 2);
        bool drop = d == 0 || l < tables.EveryKillBelowLevel;
        if (!drop || !temp_obj.Exists() || !pos.Exists()) return;
        Object.SetPlacement(pos.Position, pos.Rotation);
        World.Clone(temp_obj!, Object.Position, Object.Rotation).SetActive(true);
    }

    public const int GrenadeSlot = 10;

    /// <summary>The grenade gift: three grenades at most, once the flag is set and no first grenade was given.</summary>
    public void GiftOnSetting()
    {
        if (isGrenedOn && World.Prefs.GetInt(Prefs.First_Grnade) == 0 && Player_Weapons?.WeaponAt(GrenadeSlot) is { } g) g.MaxAmmo = 3;
    }

    /// <summary>The grenade instruction's button: hands over the grenade and lets the level run again.</summary>
    public void Change_Weapon_extra()
    {
        if (Player_Weapons?.WeaponAt(GrenadeSlot) is { } g)
        {
            g.Owned = true;
            Player_Weapons.Recount();
            Player_Weapons.SwitchTo(g.WeaponNumber);
        }
        missionStatement = false;
        Extra_WeaponChange_btn?.SetActive(false);
        // The panel's closing animation ends with it hidden.
        Extra_WC_Panel?.SetActive(false);
        origna_WC_btn?.SetActive(true);
        isTimeStop = false;
        World.Clock.Set(PlayState.Playing);
    }

    public void turnOff_secondL_inst() { }

    // ------------------------------------------------------------ sounds

    /// <summary>The kill sound of the last hit's kind, with the music ducked under it.</summary>
    public void SoundPlay() => StartRoutine(KillSound());

    IEnumerator KillSound()
    {
        yield return Wait.Seconds(0.2);
        if (BG_Music != null) BG_Music.Volume = DuckedMusicVolume;
        if (soundNumber == 0)
        {
            int i = World.Random.Range(0, 3);
            if (i < deathclips.Count) deathclips[i]?.Play();
        }
        else if (soundNumber == 1) HeadShot_sound?.Play();
        yield return Wait.Seconds(1.5);
        if (BG_Music != null) BG_Music.Volume = MusicVolume;
    }

    public const double DuckSeconds = 6;

    // Lowered music is one state with an end time on the real clock: each tally step only pushes the end on, and
    // a frozen world (the success screen) still brings the music back.
    [NotCloned] double musicDuckedUntil = -1;

    /// <summary>Lowers the music for six seconds from now.</summary>
    public void OtherSounds()
    {
        if (BG_Music != null) BG_Music.Volume = DuckedMusicVolume;
        musicDuckedUntil = World.Clock.RealTime + DuckSeconds;
    }

    /// <summary>The music is lowered by <see cref="OtherSounds"/> now.</summary>
    public bool MusicDucked => musicDuckedUntil >= 0;

    // ------------------------------------------------------------ score tally

    public const double TallyStepSeconds = 0.002;

    /// <summary>Starts the level-complete tally: body kills, head kills, bonus and total count up one by one.</summary>
    public void levelCompleteTxt_Update()
    {
        BS = body_S_Count * 60;
        HS = head_S_Count * 100;
        RW = (head_S_Count + body_S_Count / 2) * 10;
        TT = BS + HS + RW;
        if (body_S_Count > 0) Is_BS = true;
        else if (head_S_Count > 0) Is_HS = true;
        // With no kills to count there is nothing to tally: it is finished before it starts.
        inVictoryCount = Is_BS || Is_HS;
        // The win freezes the world at time scale 0.000001, so a tally on game time would never visibly move:
        // it steps on real time instead, as many steps as the frame's real seconds allow.
        StartRoutine(TallyOnRealTime());
    }

    System.Collections.IEnumerator TallyOnRealTime()
    {
        double owed = 0;
        while (inVictoryCount)
        {
            yield return null;
            owed += Time.UnscaledDelta;
            while (owed >= TallyStepSeconds && inVictoryCount)
            {
                owed -= TallyStepSeconds;
                new_Text_update();
            }
        }
    }

    public void new_Text_update() => TextUpdateCor(BS, HS, RW, TT);

    /// <summary>
    /// One tally step; a stage that is reached in this step starts counting in the same step. An empty stage hands
    /// straight on to the next, so the tally always reaches its total and ends.
    /// </summary>
    public void TextUpdateCor(int bs, int hs, int rw, int tt)
    {
        if (Is_BS && temp_BS <= bs)
        {
            temp_BS++;
            ShowTally(0, temp_BS);
            if (temp_BS >= bs)
            {
                Is_BS = false;
                Is_HS = true;
            }
        }
        if (Is_HS && hs == 0) { Is_HS = false; Is_RW = true; }
        if (Is_HS && temp_HS <= hs)
        {
            temp_HS++;
            ShowTally(1, temp_HS);
            if (temp_HS >= hs)
            {
                Is_HS = false;
                Is_RW = true;
            }
        }
        if (Is_RW && rw == 0) { Is_RW = false; Is_TT = true; }
        if (Is_RW && temp_RW <= rw)
        {
            temp_RW++;
            ShowTally(2, temp_RW);
            if (temp_RW >= rw)
            {
                Is_RW = false;
                Is_TT = true;
            }
        }
        if (Is_TT && tt == 0) { Is_TT = false; inVictoryCount = false; }
        if (Is_TT && temp_TT <= tt)
        {
            temp_TT++;
            ShowTally(3, temp_TT);
            if (temp_TT >= tt)
            {
                Is_TT = false;
                inVictoryCount = false;
            }
        }
        OtherSounds();
    }

    void ShowTally(int index, int value)
    {
        if (index < SuccessTxts.Count && SuccessTxts[index] != null) SuccessTxts[index].Text = value.ToString(CultureInfo.InvariantCulture);
        LC_type_sound?.Play();
    }
}
