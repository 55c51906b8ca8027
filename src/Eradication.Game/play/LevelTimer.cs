using System.ComponentModel;
using System.Globalization;
using Eradication.Engine;
using Eradication.Kits;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// The countdown of a timed level. Each level index has its seconds (0: not timed, and the read-out stays hidden).
/// The clock runs in game time once the mission panel is gone, stops when the level is won or lost, and at zero
/// calls its bindings (the time's-up dialog) once.
/// </summary>
public sealed class LevelTimer : Behaviour
{
    [Description("Seconds for each level index; 0 or a missing entry: the level is not timed.")]
    public List<float> LevelSeconds = new();
    [Description("The countdown read-out (m:ss).")]
    public UiText? timeText;
    [Description("Shown only in timed levels.")]
    public SceneObject? display;
    [Description("The mission panel; the clock waits while it is up.")]
    public SceneObject? missionPanel;
    [Description("Called once when the time runs out.")]
    public List<OperationBinding> OnTimeUp = new();
    [Description("The failure dialog's title, which says why when time ran out.")]
    public UiText? titleText;
    [Description("The title when time ran out.")]
    public string TimeUpTitle = "TIME'S UP";
    [Description("Below this many seconds the read-out turns red.")]
    public float WarningSeconds = 10f;
    [Description("Read-out colour in the last seconds.")]
    public Rgba WarningColor = new(1f, 0.3f, 0.25f);

    [Description("Seconds left (run time).")]
    public float Remaining;
    [Description("The level is timed (run time).")]
    public bool Timed;
    [Description("Time has run out (run time).")]
    public bool Expired;

    [NotCloned] Rgba normalColor;

    public static string Format(float seconds)
    {
        int s = (int)MathF.Ceiling(MathF.Max(0, seconds));
        return $"{s / 60}:{(s % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }

    protected override void OnSceneStart()
    {
        Remaining = Level_number >= 0 && Level_number < LevelSeconds.Count ? LevelSeconds[Level_number] : 0;
        Timed = Remaining > 0;
        Expired = false;
        display?.SetActive(Timed);
        if (timeText != null) normalColor = timeText.Color;
        Show();
    }

    protected override void OnFrame()
    {
        if (!Timed || Expired || !Running()) return;
        Remaining -= Time.DeltaTime;
        if (Remaining <= 0)
        {
            Remaining = 0;
            Expired = true;
            Show();
            if (titleText != null) titleText.Text = TimeUpTitle;
            foreach (var b in OnTimeUp.ToArray()) b.Invoke(World);
            return;
        }
        Show();
    }

    bool Running()
    {
        if (missionPanel.Exists() && missionPanel!.ActiveInHierarchy) return false;
        if (GamePanels.isGameOver) return false;
        if (PlayerHealth.Find(World) is { IsAlive: false }) return false;
        // A level whose kill total is reached is won, even while the win sequence still waits.
        var gp = GamePlayController.instance.OrNull();
        return gp == null || Level_number < 0 || Level_number >= gp.enemy_Number.Count || Emeny_Count < gp.enemy_Number[Level_number];
    }

    void Show()
    {
        if (timeText == null) return;
        timeText.Text = Format(Remaining);
        timeText.Color = Remaining <= WarningSeconds ? WarningColor : normalColor;
    }
}
