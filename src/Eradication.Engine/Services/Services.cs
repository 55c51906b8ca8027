namespace Eradication.Engine;

/// <summary>The preference store: integers, floats and strings by case-sensitive key. Keys are never deleted.</summary>
public interface IPreferences
{
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>True when something changed since the last save.</summary>
    bool IsDirty { get; }

    /// <summary>Writes the changes out (a no-op for stores that keep nothing).</summary>
    void Save();
}

/// <summary>Preferences kept in memory only: tests and throwaway runs.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    public bool IsDirty { get; protected set; }
    public int Saves { get; private set; }

    public int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");
    public bool HasKey(string key) => Values.ContainsKey(key);
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values, StringComparer.Ordinal);

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        Values[key] = value;
        IsDirty = true;
    }

    // float.Equals calls -0 equal to 0 and every NaN equal to every other; the store keeps the exact bits.
    static bool SameValue(object a, object b) =>
        a is float fa && b is float fb ? BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb) : a.Equals(b);

    public virtual void Save()
    {
        IsDirty = false;
        Saves++;
    }
}

/// <summary>Analytics events. Nothing leaves the machine.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
    void LevelEvent(string name, string level);
}

public sealed record AnalyticsEvent(string Kind, string Name, IReadOnlyDictionary<string, object?> Parameters);

/// <summary>Keeps the events in memory for tests.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public List<AnalyticsEvent> Events { get; } = new();
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Events.Add(new AnalyticsEvent("custom", name, new Dictionary<string, object?>(parameters)));
    public void LevelEvent(string name, string level) =>
        Events.Add(new AnalyticsEvent("level", name, new Dictionary<string, object?> { ["level"] = level }));
}

/// <summary>What the game asks of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Opens an http or https address in the system browser. Returns false for any other address.</summary>
    bool OpenUrl(string url);
    void Quit();
    void Unload();
}

/// <summary>Records requests instead of acting on them: tests and headless runs.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool UnloadRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!UrlRules.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
    public void Unload() => UnloadRequested = true;
}

public static class UrlRules
{
    /// <summary>An absolute http or https address with a host, free of control characters.</summary>
    public static bool IsWebAddress(string? url) => TryGetWebAddress(url, out _);

    /// <summary>
    /// The form of an accepted address to hand to a browser: fully escaped (spaces become %20), so it is one
    /// word starting with the scheme and can never be read as an option.
    /// </summary>
    public static bool TryGetWebAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host)) return false;
        address = u.AbsoluteUri;
        return true;
    }
}
