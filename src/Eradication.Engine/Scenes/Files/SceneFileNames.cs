using System.Text;

namespace Eradication.Engine;

/// <summary>
/// Where a scene or template lives on disk. A name maps to its file name by lower-casing it and turning every run of
/// characters other than letters and digits into one '-': "school env 1" is school-env-1.json, "SUBWAY ENV 3" is
/// subway-env-3.json, "italy_1" is italy-1.json.
/// </summary>
public static class SceneFileNames
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string TableFile = "table.json";
    public const string Extension = ".json";

    /// <summary>The file name (with extension) for a scene or template name; null when the name has no letter or digit.</summary>
    public static string? FileNameFor(string name)
    {
        var sb = new StringBuilder(name.Length + Extension.Length);
        bool dash = false;
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                if (dash && sb.Length > 0) sb.Append('-');
                dash = false;
                sb.Append(char.ToLowerInvariant(c));
            }
            else
            {
                dash = true;
            }
        }
        if (sb.Length == 0) return null;
        sb.Append(Extension);
        return sb.ToString();
    }
}
