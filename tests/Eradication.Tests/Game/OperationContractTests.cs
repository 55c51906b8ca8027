/*
 * Checks that methods which scene data calls by string can still be found by name, and that one
 * such binding works from click to effect. The theory looks names up through Operations.Find type
 * by type, while the fact builds a small scene and clicks a bound button. Both share the game's
 * static state, so the class joins the statics collection and resets it first.
 */
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Game;

/// <summary>Scene data binds buttons, events and delayed calls to these names; renaming one breaks the scenes.</summary>
[Collection(GameStaticsCollection.Name)]
public class OperationContractTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the statics are reset before every row,
    /// not once per class.
    /// </summary>
    public OperationContractTests() => GameStaticsCollection.Reset();

    [Theory]
    [InlineData(typeof(SG9_GameManager), "StartTheGamePlay,StartGame,mission,skipped,closeCAdds,OnTapPause,OnTapResume,OnFail," +
        "OnSuccessAfter,OnSuccess,OnSuccessRate,OnRated,OnLater,OnTapRestart,RestartOnFail,OnTapRestartAfterSuccess,OnTapMain,OnTapNext")]
    [InlineData(typeof(GamePanels), "mission,ShowUI,skipped,ClearUI,Success_Panel_on,LevelSuccess,win,Complete,Dia_Failed,fail," +
        "Dia_TimesUp,Dia_Paused,Dia_Resume,Btn_Resume,Dia_Restart_Custom,Dia_Rate,Btn_Restart,Btn_Main,Btn_Next")]
    [InlineData(typeof(GamePlayController), "selectlevel,player_on,ModeHardness,Enemie_on,Environment_Sel,Maps_On,coinsUpdate," +
        "onAutoShoot,onManualShoot,GiftOnSetting,Change_Weapon_extra,turnOff_secondL_inst,SoundPlay,OtherSounds," +
        "levelCompleteTxt_Update,new_Text_update")]
    [InlineData(typeof(ObjectiveHandler), "EnemyKilled")]
    public void Operations_bound_by_name_take_nothing(Type type, string names)
    {
        // OnSuccessAfter can also be called with a bool, yet it must still be found here without
        // an argument. The message names the type and method, since a bare failure would not say
        // which entry of the list broke.
        foreach (var name in names.Split(','))
            Assert.True(Operations.Find(type, name, withArgument: false) != null, $"{type.Name}.{name}");
    }

    [Fact]
    public void A_button_bound_by_name_reaches_the_game_manager()
    {
        var host = new HeadlessHost();
        SG9_GameManager gm = null!;
        UiButton pause = null!;
        host.NewScene(s =>
        {
            var o = s.Create("GameManager");
            gm = o.Add<SG9_GameManager>();
            pause = s.Create("PauseButton").Add<UiButton>().Bind(o, "OnTapPause");
        });
        host.Frames(1);
        // Click must return true, which shows that the string "OnTapPause" was resolved to a
        // method; the state and the zero time scale then show that the method ran.
        Assert.True(pause.Click());
        Assert.Equal(GameStates.Paused, gm.State);
        Assert.Equal(0f, host.Clock.TimeScale);
    }
}
