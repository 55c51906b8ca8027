using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// The objective tracker of a gameplay scene. Only what the rest of the level reads lives here so far: the level it
/// runs and how far its chain has got.
/// </summary>
public partial class ObjectiveHandler : Behaviour
{
    public static ObjectiveHandler? instance;

    [Description("Level index of the running chain; taken from the chosen level when the tracker is created.")]
    public int currentLevel;

    [Description("Index of the current objective in the level's chain.")]
    public int Progress;

    protected override void OnCreated()
    {
        instance = this;
        currentLevel = GlobalGameHandler.Level_number;
    }

    /// <summary>An enemy of the level died; the objective chain counts it toward a kill objective.</summary>
    public void EnemyKilled() => KillReported?.Invoke();

    /// <summary>Raised for every reported kill (the chain listens; tests too).</summary>
    [field: NotCloned] public event Action? KillReported;
}
