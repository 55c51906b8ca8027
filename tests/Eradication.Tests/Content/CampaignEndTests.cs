/*
 * Plays shipped level scenes to their end and checks what the closing dialogs say, offer and save.
 * Win starts a level and kills its enemies by debug command until the success panel shows; the
 * failure test deals the player one deadly blow instead. Where the mode matters,
 * MainMenuController.z is set before the ShippedLevel is made. Level numbers count from zero, so
 * 14 is the fifteenth level and 13 the one before it.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>The end of a campaign and the failure dialog, in the shipped level scenes.</summary>
[Collection(GameStaticsCollection.Name)]
public class CampaignEndTests
{
    public CampaignEndTests() => GameStaticsCollection.Reset();

    const string Card = "Level Rig/Dialogs/Success Panel/Card";

    /// <summary>Starts the level and wins it through the weapons' hit path, kill by kill.</summary>
    static void Win(ShippedLevel k)
    {
        k.Host.Tap("Enter").Frames(2);
        // Keeps the player alive through the waves. The failure test leaves this out, since its
        // blow has to kill.
        Assert.Null(k.World.RunDebugCommand("god", new[] { "on" }));
        // Enemies come over time, so kills are repeated every half game second. The limit of 200
        // rounds allows 100 game seconds before the assertion below fails.
        for (int i = 0; i < 200 && !k.Shown("Level Rig/Dialogs/Success Panel"); i++)
        {
            k.World.RunDebugCommand("kill-enemies", new[] { "body", "1" });
            k.Host.GameSeconds(0.5);
        }
        Assert.True(k.Shown("Level Rig/Dialogs/Success Panel"));
    }

    [Theory]
    [InlineData(ShippedLevel.School, 1, "Beginning of Eradication")]
    [InlineData(ShippedLevel.Hospital, 3, "Shooting Heaven")]
    [InlineData(ShippedLevel.Bunker, 4, "Bunker Strike")]
    [InlineData("temple env 5", 5, "Temple Hold")]
    public void The_last_level_says_the_campaign_is_complete_and_offers_the_menu(string scene, int mode, string campaign)
    {
        MainMenuController.z = mode;
        var k = new ShippedLevel(scene, 14);
        Win(k);
        Assert.Equal(GamePanels.CampaignCompleteTitle, k.Text(Card + "/Title"));
        Assert.Contains(campaign, k.Text(Card + "/Praise"));
        Assert.False(k.Shown(Card + "/Next"));
        Assert.True(k.Shown(Card + "/Main Menu"));
        Assert.True(k.Shown(Card + "/Restart"));
        // With no Next button on this card, Escape is expected to lead out to the menu scene.
        k.Host.Tap("Escape").Frames(2);
        Assert.Equal(SG9_GameManager.MainMenuScene, k.World.SceneName);
    }

    [Fact]
    public void A_level_before_the_last_offers_next_and_its_praise()
    {
        MainMenuController.z = 1;
        var k = new ShippedLevel(ShippedLevel.School, 13);
        Win(k);
        Assert.Equal("MISSION COMPLETE", k.Text(Card + "/Title"));
        Assert.True(k.Shown(Card + "/Next"));
        // Either line of praise is accepted, so the test does not depend on which one the level
        // shows.
        Assert.Contains(k.Text(Card + "/Praise"), new[] { GamePlayController.GoodWork, GamePlayController.NiceWork });
    }

    [Fact]
    public void A_win_adds_its_score_total_to_the_field_shops_credit()
    {
        // Starting from 40 tells adding apart from overwriting: a win worth TT must leave 40 + TT.
        // The check that TT is above zero keeps the sum from holding trivially.
        var k = new ShippedLevel(ShippedLevel.Depot, 0, p => p.SetInt(Prefs.LevelScore, 40));
        Win(k);
        Assert.True(k.Controller.TT > 0);
        Assert.Equal(40 + k.Controller.TT, k.World.Prefs.GetInt(Prefs.LevelScore));
    }

    [Theory]
    [InlineData(ShippedLevel.School, "The intruders still hold the school.")]
    [InlineData(ShippedLevel.Hospital, "The gunmen still hold the hospital wards.")]
    [InlineData(ShippedLevel.Bunker, "The bunker is still in enemy hands.")]
    [InlineData("temple env 5", "The temple courtyard still belongs to them.")]
    [InlineData(ShippedLevel.Depot, "The raiders still hold the depot.")]
    public void The_failure_dialog_names_the_scenes_own_place(string scene, string line)
    {
        var k = new ShippedLevel(scene, 0);
        k.Host.Tap("Enter").Frames(2);
        PlayerHealth.Find(k.World)!.TakeDamage(10000);
        // The dialog need not appear in the frame of the death, so up to 600 frames are allowed
        // for it.
        for (int i = 0; i < 600 && !k.Shown("Level Rig/Dialogs/Failed Panel"); i++) k.Host.Frames(1);
        Assert.True(k.Shown("Level Rig/Dialogs/Failed Panel"));
        Assert.Equal(line, k.Text("Level Rig/Dialogs/Failed Panel/Card/Note"));
    }
}
