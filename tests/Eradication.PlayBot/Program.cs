using Eradication.PlayBot;

// survival [SECONDS]: the stand-still report. table [SCENE]: the play-bot over every level of every mode.
var mode = args.Length > 0 ? args[0] : "table";
switch (mode)
{
    case "survival":
    {
        double limit = args.Length > 1 && double.TryParse(args[1], out var l) ? l : 60;
        var rows = LevelSession.GameplayScenes.Select(s => Survival.Measure(s.Scene, 0, limit)).ToList();
        Console.Write(Survival.Table(rows, limit));
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': use survival or table");
        return 2;
}
