namespace Eradication.Engine;

/// <summary>
/// Held / went down / went up for a set of named switches (keys, buttons), advanced once per frame.
/// A switch changes at most once per frame: when a press and its release arrive before the same frame, the release
/// waits for the next one, so every tap is seen as down for one frame and up in the next.
/// </summary>
internal sealed class EdgeSet<T> where T : notnull
{
    readonly HashSet<T> held, down, up, changed;
    List<(T key, bool down)> queue = new(), carry = new();

    public EdgeSet(IEqualityComparer<T>? comparer = null)
    {
        held = new HashSet<T>(comparer);
        down = new HashSet<T>(comparer);
        up = new HashSet<T>(comparer);
        changed = new HashSet<T>(comparer);
    }

    public void Feed(T key, bool isDown) => queue.Add((key, isDown));

    public void Advance()
    {
        down.Clear();
        up.Clear();
        changed.Clear();
        carry.Clear();
        foreach (var e in queue)
        {
            if (changed.Contains(e.key)) { carry.Add(e); continue; }
            if (e.down)
            {
                if (held.Add(e.key)) { down.Add(e.key); changed.Add(e.key); }
            }
            else if (held.Remove(e.key))
            {
                up.Add(e.key);
                changed.Add(e.key);
            }
        }
        (queue, carry) = (carry, queue);
        carry.Clear();
    }

    public bool Held(T key) => held.Contains(key);
    public bool Down(T key) => down.Contains(key);
    public bool Up(T key) => up.Contains(key);
    public bool AnyDown => down.Count > 0;
    public IEnumerable<T> HeldKeys => held;
    public IEnumerable<T> DownKeys => down;

    /// <summary>Drops what is still queued and lets go of everything held at the next advance.</summary>
    public void ReleaseAll()
    {
        queue.Clear();
        foreach (var k in held) queue.Add((k, false));
    }
}
