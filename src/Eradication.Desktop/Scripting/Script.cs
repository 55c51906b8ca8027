using System.Globalization;
using System.Text;
using Eradication.Engine;

namespace Eradication.Desktop.Scripting;

/// <summary>
/// A parsed automation script: one command a line, blank lines and <c>#</c> comments ignored.
/// A token in double quotes may hold spaces (<c>\"</c> and <c>\\</c> escape inside). A <c>#</c> that starts a token
/// outside quotes begins a comment. Names, paths and texts that end a command take the rest of the line.
/// The whole file is parsed before anything runs, so a typo on line 40 fails before line 1 has moved anything.
/// </summary>
internal sealed class Script
{
    Script(string file, IReadOnlyList<ScriptCommand> commands, IReadOnlyList<ScriptError> errors)
    {
        File = file;
        Commands = commands;
        Errors = errors;
    }

    /// <summary>The name used in messages (the path as given on the command line).</summary>
    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }
    public IReadOnlyList<ScriptError> Errors { get; }
    public bool IsValid => Errors.Count == 0;

    public string Describe(ScriptError e) => ErrorText.Line($"{ErrorText.Quote(File, 200)}:{e.Line}: {e.Message}");

    public static Script Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<ScriptError>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            if (lines[i].Length > MaxLineLength)
            {
                errors.Add(new ScriptError(line, $"the line is {lines[i].Length} characters long; a line holds at most {MaxLineLength}"));
                continue;
            }
            if (!Tokenizer.TrySplit(lines[i], out var tokens, out var tokenError))
            {
                errors.Add(new ScriptError(line, tokenError!));
                continue;
            }
            if (tokens.Count == 0) continue;
            try
            {
                commands.Add(ParseLine(line, tokens));
            }
            catch (FormatException e)
            {
                errors.Add(new ScriptError(line, e.Message));
            }
        }
        return new Script(file, commands, errors);
    }

    /// <summary>Reads and parses a script file; a missing or unreadable file is an IOException for the caller.</summary>
    public static Script Load(string path)
    {
        // A folder or a pipe given as the script is told as such, and never waited on.
        var bytes = SafeOpen.ReadAll(path, MaxBytes, out var why) ?? throw new IOException(why);
        return Parse(Encoding.UTF8.GetString(bytes), path);
    }

    public const long MaxBytes = 16 * 1024 * 1024;
    public const int MaxLineLength = 4096;

    /// <summary>The longest wait or hold a script may ask for: a day of game time.</summary>
    public const double MaxSeconds = 86400;
    /// <summary>Pointer positions in pixels, either side of the screen's origin.</summary>
    public const float MaxPosition = 16384;
    /// <summary>Look movements in pixels of mouse motion.</summary>
    public const float MaxLook = 100000;
    /// <summary>Arguments of a pressed operation (level and gun indices).</summary>
    public const int MaxArgument = 1_000_000;

    static ScriptCommand ParseLine(int line, List<Token> t)
    {
        var verb = t[0].Text;
        switch (verb)
        {
            case "wait":
                Arity(t, 2, "wait SECONDS");
                return new WaitCommand(line, Seconds(t[1]));
            case "press":
                if (t.Count is < 2 or > 3) throw Usage("press OPERATION [ARGUMENT]");
                return new PressCommand(line, t[1].Text, t.Count == 3 ? Integer(t[2]) : null);
            case "key":
            {
                Arity(t, 3, "key NAME SECONDS");
                return new KeyCommand(line, string.Join("+", Chord(t[1])), Seconds(t[2]));
            }
            case "mouse":
            {
                Arity(t, 3, "mouse left|right|middle down|up|click");
                if (!Enum.TryParse<PointerButton>(t[1].Text, ignoreCase: true, out var button) || !Enum.IsDefined(button))
                    throw new FormatException($"unknown mouse button '{Shown(t[1].Text)}' (left, right or middle)");
                if (!Enum.TryParse<MouseAction>(t[2].Text, ignoreCase: true, out var action) || !Enum.IsDefined(action))
                    throw new FormatException($"unknown mouse action '{Shown(t[2].Text)}' (down, up or click)");
                return new MouseCommand(line, button, action);
            }
            case "wheel":
                Arity(t, 2, "wheel NOTCHES");
                return new WheelCommand(line, Number(t[1], 100, "wheel notches"));
            case "focus":
                Arity(t, 2, "focus lost|gained");
                return t[1].Text switch
                {
                    "lost" => new FocusCommand(line, false),
                    "gained" => new FocusCommand(line, true),
                    _ => throw new FormatException($"focus is 'lost' or 'gained', not '{Shown(t[1].Text)}'"),
                };
            case "resize":
            {
                Arity(t, 3, "resize WIDTH HEIGHT");
                int w = Integer(t[1]), h = Integer(t[2]);
                if (w is < 320 or > 16384 || h is < 200 or > 16384) throw new FormatException("resize takes pixels from 320x200 to 16384x16384");
                return new ResizeCommand(line, w, h);
            }
            case "keydown":
                Arity(t, 2, "keydown NAME");
                return new KeyDownCommand(line, KeyName(t[1]));
            case "keyup":
                Arity(t, 2, "keyup NAME");
                return new KeyUpCommand(line, KeyName(t[1]));
            case "pointer":
                Arity(t, 3, "pointer X Y");
                return new PointerCommand(line, Position(t[1]), Position(t[2]));
            case "click":
                Arity(t, 3, "click X Y");
                return new ClickCommand(line, Position(t[1]), Position(t[2]));
            case "drag":
                Arity(t, 6, "drag X1 Y1 X2 Y2 SECONDS");
                return new DragCommand(line, Position(t[1]), Position(t[2]), Position(t[3]), Position(t[4]), Seconds(t[5]));
            case "look":
                Arity(t, 3, "look DX DY");
                return new LookCommand(line, Number(t[1], MaxLook, "pixels of look"), Number(t[2], MaxLook, "pixels of look"));
            case "expect":
                return ParseExpect(line, t);
            case "shot":
                if (t.Count < 2) throw Usage("shot FILE");
                return new ShotCommand(line, Rest(t, 1));
            case "debug":
                if (t.Count < 2) throw Usage("debug COMMAND [ARGUMENTS...]");
                return new DebugCommand(line, t[1].Text, t.Skip(2).Select(x => x.Text).ToArray());
            default:
                throw new FormatException($"unknown command '{Shown(verb)}'");
        }
    }

    static ScriptCommand ParseExpect(int line, List<Token> t)
    {
        if (t.Count < 2) throw Usage("expect scene|pref|active|inactive|text ...");
        switch (t[1].Text)
        {
            case "scene":
                if (t.Count < 3) throw Usage("expect scene NAME");
                return new ExpectSceneCommand(line, Rest(t, 2));
            case "pref":
                if (t.Count < 4) throw Usage("expect pref KEY VALUE");
                return new ExpectPrefCommand(line, t[2].Text, Rest(t, 3));
            case "active":
                if (t.Count < 3) throw Usage("expect active PATH");
                return new ExpectActiveCommand(line, Rest(t, 2), true);
            case "inactive":
                if (t.Count < 3) throw Usage("expect inactive PATH");
                return new ExpectActiveCommand(line, Rest(t, 2), false);
            case "text":
                if (t.Count < 4) throw Usage("expect text PATH TEXT");
                return new ExpectTextCommand(line, t[2].Text, Rest(t, 3));
            default:
                throw new FormatException($"unknown expectation '{Shown(t[1].Text)}' (scene, pref, active, inactive or text)");
        }
    }

    /// <summary>A word from the file as it may be echoed to a terminal: no control characters, not too long.</summary>
    internal static string Shown(string word)
    {
        var clean = new string(word.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= 40 ? clean : clean[..40] + "...";
    }

    static void Arity(List<Token> t, int count, string usage)
    {
        if (t.Count != count) throw Usage(usage);
    }

    static FormatException Usage(string usage) => new($"usage: {usage}");

    /// <summary>The rest of the line from token <paramref name="from"/>, as written; a lone quoted token loses its quotes.</summary>
    static string Rest(List<Token> t, int from)
    {
        if (from == t.Count - 1) return t[from].Text;
        return t[^1].Line[t[from].Start..t[^1].End];
    }

    static float Position(Token t) => Number(t, MaxPosition, "a pixel position");

    /// <summary>Any other number a command takes, finite and of a size that makes sense for none of them beyond.</summary>
    static float Number(Token t) => Number(t, MaxNumber, "a number");

    public const float MaxNumber = 1_000_000;

    // Every number has a range that makes sense, so no line can ask for a wait or a motion without end.
    static float Number(Token t, float max, string what)
    {
        if (double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
        {
            if (Math.Abs(v) <= max) return (float)v;
            throw new FormatException($"'{Shown(t.Text)}' is out of range for {what} (from -{max} to {max})");
        }
        throw new FormatException($"'{Shown(t.Text)}' is not a number");
    }

    static double Seconds(Token t)
    {
        if (double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0)
        {
            if (v <= MaxSeconds) return v;
            throw new FormatException($"'{Shown(t.Text)}' seconds is too long: at most {MaxSeconds} (a day)");
        }
        throw new FormatException($"'{Shown(t.Text)}' is not a number of seconds");
    }

    static int Integer(Token t)
    {
        if (int.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            if (Math.Abs((long)v) <= MaxArgument) return v;
            throw new FormatException($"'{Shown(t.Text)}' is out of range (from -{MaxArgument} to {MaxArgument})");
        }
        throw new FormatException($"'{Shown(t.Text)}' is not a whole number");
    }

    /// <summary>"Alt+Enter" and the like: "Alt", "Shift" and "Control" are their left keys.</summary>
    static string[] Chord(Token t)
    {
        if (KeyNames.IsKnown(t.Text) || !t.Text.Contains('+')) return new[] { KeyName(t) };
        return t.Text.Split('+').Select(part =>
        {
            var name = part.ToLowerInvariant() switch { "alt" => "LeftAlt", "shift" => "LeftShift", "ctrl" or "control" => "LeftControl", _ => part };
            return KeyNames.IsKnown(name) ? KeyNames.Canonical(name) : throw new FormatException($"unknown key '{Shown(part)}' in '{Shown(t.Text)}'");
        }).ToArray();
    }

    static string KeyName(Token t) =>
        KeyNames.IsKnown(t.Text) ? KeyNames.Canonical(t.Text) : throw new FormatException($"unknown key '{Shown(t.Text)}'");

    internal readonly record struct Token(string Text, int Start, int End, string Line);

    static class Tokenizer
    {
        public static bool TrySplit(string line, out List<Token> tokens, out string? error)
        {
            tokens = new List<Token>();
            error = null;
            int i = 0;
            while (true)
            {
                while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
                if (i >= line.Length || line[i] == '#') return true;
                int start = i;
                var sb = new StringBuilder();
                if (line[i] == '"')
                {
                    i++;
                    bool closed = false;
                    while (i < line.Length)
                    {
                        char c = line[i++];
                        if (c == '"') { closed = true; break; }
                        if (c == '\\' && i < line.Length && line[i] is '"' or '\\') c = line[i++];
                        sb.Append(c);
                    }
                    if (!closed) { error = "unclosed quote"; return false; }
                    if (i < line.Length && !char.IsWhiteSpace(line[i])) { error = "a closing quote must end its word"; return false; }
                }
                else
                {
                    while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
                }
                tokens.Add(new Token(sb.ToString(), start, i, line));
            }
        }
    }
}
