using System.ComponentModel;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>Calls operations of the scene when it starts: for scene data that begins something without a button.</summary>
public sealed class StartCalls : Behaviour
{
    [Description("What the scene's start calls, in order.")]
    public List<OperationBinding> Calls = new();

    protected override void OnSceneStart()
    {
        foreach (var c in Calls) c.Invoke(World);
    }
}
