using System.Collections;
using Eradication.Engine;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Game;

/// <summary>
/// Where the player first meets grenades. In level 1 it shows a short instruction while the level is near-frozen;
/// in level 3 it holds the level until the player takes the grenade through the extra weapon-change button (the
/// gameplay controller's <see cref="GamePlayController.Change_Weapon_extra"/>). Anywhere else it does nothing.
/// </summary>
public sealed class GrnadeOn : Behaviour
{
    public const string PlayerTag = "Player";
    public const string ReadyText = "okay Lets fire";
    public const int ShowLevel = 1, GrenadeLevel = 3;
    // Scaled seconds under the near-frozen time scale: about 4 s and 1 s of real time.
    public const double ReadSeconds = 0.000004, ReadySeconds = 0.000001;

    protected override void OnTriggerBegin(Collider other) => StartRoutine(Entered(other));

    IEnumerator Entered(Collider other)
    {
        if (!other.Exists() || !other.Object.CompareTag(PlayerTag)) yield break;
        var gp = GamePlayController.instance.OrNull();
        if (Level_number == GrenadeLevel)
        {
            Disarm();
            gp?.Extra_WeaponChange_btn.OrNull()?.SetActive(true);
            missionStatement = true;
            isTimeStop = true;
            gp?.Extra_WC_Panel.OrNull()?.SetActive(true);
            gp?.origna_WC_btn.OrNull()?.SetActive(false);
        }
        else if (Level_number == ShowLevel)
        {
            Disarm();
            missionStatement = true;
            isTimeStop = true;
            var panel = gp?.scndLevel_inst_Panel.OrNull();
            panel?.SetActive(true);
            yield return Wait.Seconds(ReadSeconds);
            if (panel is { Children.Count: > 0 } && panel.Children[0] is { Children.Count: > 0 } box &&
                box.Children[0].Get<UiText>() is { } label)
                label.Text = ReadyText;
            yield return Wait.Seconds(ReadySeconds);
            isTimeStop = false;
            // The panel's closing animation ends with it hidden.
            panel.OrNull()?.SetActive(false);
            World.Clock.Set(PlayState.Playing);
        }
    }

    // One meeting per level: later entries find no volume.
    void Disarm()
    {
        if (Object.Get<BoxCollider>() is { } box) box.Enabled = false;
    }
}
