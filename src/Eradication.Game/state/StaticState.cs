using System.Reflection;

namespace Eradication.Game;

/// <summary>
/// Every type of the game that keeps state in statics (the running mode and level, the scene singletons, the
/// flags the menu and the levels pass each other), and the one way back to what a fresh process starts with.
/// </summary>
public static class StaticState
{
    /// <summary>Types whose static fields are state; each field goes back to its type's default.</summary>
    public static readonly Type[] Holders =
    {
        typeof(GlobalGameHandler), typeof(MainMenuController), typeof(GamePanels), typeof(SG9_GameManager),
        typeof(GamePlayController), typeof(ObjectiveHandler), typeof(DamageManager),
    };

    /// <summary>Back to a fresh process: the statics of <see cref="Holders"/>, the player's pool, and the shipped
    /// campaign file in place of any other put there.</summary>
    public static void Reset()
    {
        foreach (var t in Holders)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                if (!f.IsLiteral && !f.IsInitOnly) f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        DamageManager.plHP = DamageManager.PlayerPool;
        Campaigns.Reset();
    }
}
