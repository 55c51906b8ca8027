using Eradication.Engine;

namespace Eradication.Desktop.Scripting;

/// <summary>One line of an automation script. <see cref="Line"/> is 1-based, for messages.</summary>
internal abstract record ScriptCommand(int Line);

internal sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);

/// <summary>Clicks the active, interactable button bound to an operation (and argument).</summary>
internal sealed record PressCommand(int Line, string Operation, int? Argument) : ScriptCommand(Line);

/// <summary>Holds a key, or keys pressed together ("Alt+Enter"), for a number of seconds; the script waits meanwhile.</summary>
internal sealed record KeyCommand(int Line, string Key, double Seconds) : ScriptCommand(Line)
{
    /// <summary>The keys pressed in order (and let go in reverse): one, or those of a chord ("LeftAlt+Enter").</summary>
    public string[] Keys => Key.Split('+');
}

/// <summary>A mouse button pressed, let go, or clicked (pressed for one frame) where the pointer is.</summary>
internal sealed record MouseCommand(int Line, PointerButton Button, MouseAction Action) : ScriptCommand(Line);
internal enum MouseAction { Down, Up, Click }

/// <summary>The wheel turned by a number of notches (up is positive).</summary>
internal sealed record WheelCommand(int Line, float Notches) : ScriptCommand(Line);

/// <summary>The window lost or regained the keyboard and mouse.</summary>
internal sealed record FocusCommand(int Line, bool Focused) : ScriptCommand(Line);

/// <summary>The window resized to a number of pixels.</summary>
internal sealed record ResizeCommand(int Line, int Width, int Height) : ScriptCommand(Line);

internal sealed record KeyDownCommand(int Line, string Key) : ScriptCommand(Line);
internal sealed record KeyUpCommand(int Line, string Key) : ScriptCommand(Line);

/// <summary>Pointer commands take window pixels at the 1280x720 reference size.</summary>
internal sealed record PointerCommand(int Line, float X, float Y) : ScriptCommand(Line);
internal sealed record ClickCommand(int Line, float X, float Y) : ScriptCommand(Line);
internal sealed record DragCommand(int Line, float X1, float Y1, float X2, float Y2, double Seconds) : ScriptCommand(Line);

/// <summary>Mouse-look motion in pixels, as if the captured cursor had moved.</summary>
internal sealed record LookCommand(int Line, float Dx, float Dy) : ScriptCommand(Line);

internal sealed record ExpectSceneCommand(int Line, string Scene) : ScriptCommand(Line);
internal sealed record ExpectPrefCommand(int Line, string Key, string Value) : ScriptCommand(Line);
internal sealed record ExpectActiveCommand(int Line, string Path, bool Active) : ScriptCommand(Line);
internal sealed record ExpectTextCommand(int Line, string Path, string Text) : ScriptCommand(Line);

internal sealed record ShotCommand(int Line, string File) : ScriptCommand(Line);
internal sealed record DebugCommand(int Line, string Name, string[] Arguments) : ScriptCommand(Line);

/// <summary>A line the parser refused.</summary>
internal readonly record struct ScriptError(int Line, string Message);
