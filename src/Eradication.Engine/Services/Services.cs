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
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        IsDirty = true;
    }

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
    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}
