/*
 * Drives a headless host for the UI tests. A test builds canvases and widgets through UiBench,
 * then scripts the pointer; Move, Press and Release feed input first and then run one frame, so
 * results can be read as soon as they return. Receiver is the target that buttons are bound to,
 * and its Calls list shows which operations ran and in what order.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

/// <summary>A scene with canvases and a scripted pointer.</summary>
sealed class UiBench
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;
    public InputState Input => World.Input;

    public UiBench(float width = 1280, float height = 720)
    {
        Host.NewScene();
        Input.SetScreenSize(new Vector2(width, height));
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = Host.Scene.Create(name).Add<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public T Add<T>(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) where T : UiRect, new()
    {
        var r = Host.Scene.Create(name, parent).Add<T>();
        // The tests' expected positions rely on the anchor serving as the pivot too: anchor (1, 1)
        // with offset (-20, -20) puts the bottom right corner 20 in from both edges.
        r.Place(anchor, offset, size);
        return r;
    }

    public T Add<T>(Behaviour parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) where T : UiRect, new() =>
        Add<T>(parent.Object, name, anchor, offset, size);

    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    public void Move(Vector2 p)
    {
        Input.FeedPointerPosition(p);
        Host.Frames(1);
    }

    public void Press(Vector2 p)
    {
        // The position goes in before the button, so the press lands at p and not where the
        // pointer was last.
        Input.FeedPointerPosition(p);
        Input.FeedPointerButton(PointerButton.Left, true);
        Host.Frames(1);
    }

    public void Release(Vector2 p)
    {
        Input.FeedPointerPosition(p);
        Input.FeedPointerButton(PointerButton.Left, false);
        Host.Frames(1);
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }
}

/// <summary>Records the operations buttons call on it.</summary>
sealed class Receiver : Behaviour
{
    /// <summary>
    /// Bindings name the operations below by string, so renaming one breaks the tests that bind it.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Pick(int level) => Calls.Add($"Pick({level})");
    public void Pause() => Calls.Add("Pause");
}
