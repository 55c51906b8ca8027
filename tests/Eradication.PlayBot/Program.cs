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
    case "play":
    {
        // play SCENE LEVEL [SECONDS]: one level, with the result line.
        var scene = args[1];
        int level = int.Parse(args[2]);
        double limit = args.Length > 3 && double.TryParse(args[3], out var l3) ? l3 : 300;
        var bot = new Bot(new LevelSession(scene, level, LevelSession.SaveBefore(level)));
        if (args.Contains("--trace")) bot.Trace = Console.WriteLine;
        var r = bot.Play(limit);
        if (args.Contains("--dump")) Console.WriteLine(bot.DumpNav());
        if (args.Contains("--trace"))
            foreach (var e in bot.Session.World.Log.Entries) if (e.Level != Eradication.Engine.LogLevel.Info) Console.WriteLine($"{e.Level}: {e.Message}");
        Console.WriteLine(r);
        return r.Won ? 0 : 1;
    }
    case "table":
    {
        // table [SCENE...]: every level of every mode (or of the scenes named), one row each.
        var scenes = args.Length > 1 ? LevelSession.GameplayScenes.Where(g => args.Skip(1).Contains(g.Scene)).ToArray() : LevelSession.GameplayScenes;
        Console.WriteLine(Table.Header);
        int lost = 0;
        foreach (var (scene, levels) in scenes)
            for (int level = 0; level < levels; level++)
            {
                var r = new Bot(new LevelSession(scene, level, LevelSession.SaveBefore(level))).Play(Table.LimitSeconds);
                if (!r.Won) lost++;
                Console.WriteLine(Table.Row(r));
            }
        return lost == 0 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': use table, play or survival");
        return 2;
}
