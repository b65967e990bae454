using System.Globalization;

namespace Pathora.Platform;

/// <summary>
/// The language the desktop asks for, as a tag such as "de-DE" or "pt-BR". Linux reads the environment in the order
/// gettext does (LANGUAGE's first entry, LC_ALL, LC_MESSAGES, LANG; "C" and "POSIX" mean no wish); Windows and macOS
/// give the user's interface language through the runtime.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The desktop's wish, or null when it has none.</summary>
    public static string? Tag() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? FromEnvironment(Environment.GetEnvironmentVariable) : FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The wish read from environment variables through <paramref name="get"/>.</summary>
    public static string? FromEnvironment(Func<string, string?> get)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = get(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE lists wishes in order ("de:en"); the first usable one counts.
            foreach (var part in value.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (FromPosix(part) is { } tag) return tag;
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8@euro" → "de-DE"; null for "C", "POSIX" and what is not a locale name.</summary>
    public static string? FromPosix(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return null;
        var parts = s.Split('_', '-');
        foreach (var p in parts)
            if (p.Length == 0 || p.Length > 8 || !IsAsciiAlphanumeric(p)) return null;
        if (parts[0].Length is < 2 or > 3) return null;
        parts[0] = parts[0].ToLowerInvariant();
        return string.Join('-', parts);
    }

    static string? FromCulture(CultureInfo culture) => culture.Name.Length == 0 ? null : culture.Name;

    static bool IsAsciiAlphanumeric(string s)
    {
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
