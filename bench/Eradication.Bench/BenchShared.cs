using Eradication.Desktop.Window;
using Eradication.Engine;

namespace Eradication.Bench;

/// <summary>What the window benchmarks share: the start-up checks and the figures they report.</summary>
internal static class BenchShared
{
    /// <summary>False, after one line naming the benchmark, when no window can be opened here.</summary>
    public static bool CanOpenWindow(string name)
    {
        if (GameWindow.DisplayProblem() is not string problem) return true;
        Console.Error.WriteLine($"{name}: {problem}");
        return false;
    }

    /// <summary>The repository's assets folder, or null after one line naming the benchmark.</summary>
    public static string? Assets(string name)
    {
        var root = AssetRoot.FindInRepository() ?? AssetRoot.Find();
        if (root == null) Console.Error.WriteLine($"{name}: no assets folder found");
        return root;
    }

    public static double Median(IReadOnlyList<double> xs) => Percentile(xs, 0.5);

    /// <summary>Linear between the two nearest ranks; 0 for no figures.</summary>
    public static double Percentile(IReadOnlyList<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        double at = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
