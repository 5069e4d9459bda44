using System.Text;

namespace Vastrel.Engine.Storage;

/// <summary>
/// The user's well-known folders (pictures, documents …) as xdg-user-dir names them: the
/// XDG_<i>NAME</i>_DIR variable when it holds an absolute path, else the last XDG_<i>NAME</i>_DIR
/// line of $XDG_CONFIG_HOME/user-dirs.dirs (a quoted absolute path or one under "$HOME"), else the
/// given folder under the home folder.
/// </summary>
public static class UserDirs
{
    /// <summary>The folder of <paramref name="name"/> ("PICTURES", "DOCUMENTS"), or ~/<paramref name="fallback"/>.</summary>
    public static string Find(string name, string fallback, Func<string, string?> env)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var variable = $"XDG_{name}_DIR";
        if (env(variable) is { Length: > 1 } set && set[0] == '/') return Path.TrimEndingDirectorySeparator(set);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string? found = null;
        try
        {
            // The file is shell syntax that xdg-user-dir sources: the last assignment wins.
            foreach (var line in File.ReadLines(Path.Combine(config, "user-dirs.dirs")))
                if (ParseEntry(line, variable, home) is { } dir) found = dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found ?? Path.Combine(home, fallback);
    }

    /// <summary>The folder of a <paramref name="variable"/>="..." line, or null for any other line or a malformed value.</summary>
    public static string? ParseEntry(string line, string variable, string home)
    {
        var s = line.Trim();
        if (!s.StartsWith(variable, StringComparison.Ordinal) || s.Length == variable.Length || s[variable.Length] != '=') return null;
        s = s[(variable.Length + 1)..];
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return null;
        var value = new StringBuilder();
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '\\' && i + 1 < s.Length - 1) c = s[++i];
            else if (c == '"') return null;
            value.Append(c);
        }
        var v = value.ToString();
        if (v.StartsWith("$HOME", StringComparison.Ordinal))
        {
            var rest = v[5..];
            if (rest.Length > 0 && rest[0] != '/') return null;
            return Path.TrimEndingDirectorySeparator(home + rest);
        }
        return v.StartsWith('/') ? Path.TrimEndingDirectorySeparator(v) : null;
    }
}
