using Eradication.Engine;

namespace Eradication.Desktop.Scripting;

/// <summary>What scripts press and read in the world's UI.</summary>
internal static class ScriptTargets
{
    /// <summary>Clicks the active, interactable button bound to the operation (and argument); an error text when there is none.</summary>
    public static string? Press(World world, string operation, int? argument)
    {
        // The top-most one, as a player would see it.
        foreach (var b in world.Ui.FindButtons(operation, argument))
            if (b.IsActiveAndEnabled && b.Click()) return null;
        return $"expected an active, interactable button bound to {Describe(operation, argument)}, saw none";
    }

    /// <summary>The text an object shows (a UI text or a world label), or null when it shows none.</summary>
    public static string? ReadText(SceneObject o)
    {
        return o.Get<UiText>()?.Text ?? o.Get<UiButton>()?.Label ?? o.Get<WorldText>()?.Text;
    }

    static string Describe(string operation, int? argument) => argument is int a ? $"{ErrorText.Quote(operation)}({a})" : ErrorText.Quote(operation);
}
