using Eradication.Engine;

// Usage: Eradication.SaveProbe FOLDER
// Continues the counter found in FOLDER: sets it to N with values that depend on N, saves, prints "ack N", repeats.
// The parent kills it at random moments and checks what the next load finds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Eradication.SaveProbe FOLDER");
    return 2;
}

// The parent holds our stdin open; when it goes away, so do we, instead of saving forever.
new Thread(() =>
{
    try { while (Console.In.Read() >= 0) { } } catch (IOException) { }
    Environment.Exit(3);
}) { IsBackground = true }.Start();

var prefs = new FilePreferences(args[0]);
var stdout = Console.Out;
stdout.WriteLine($"ready {prefs.GetInt("counter", 0)}");
stdout.Flush();
// Padding makes each save long enough that kills land inside it.
string padding = new('p', 16 * 1024);
for (int n = prefs.GetInt("counter", 0) + 1; ; n++)
{
    prefs.SetInt("counter", n);
    prefs.SetFloat("half", n * 0.5f);
    prefs.SetString("label", $"saved-{n}-{padding}");
    prefs.Save();
    stdout.WriteLine($"ack {n}");
    stdout.Flush();
}
