using System.Globalization;
using System.Text;

namespace Redline.Platform.Storage;

/// <summary>
/// Every message the game prints or shows passes through here, so whatever it echoes (a path, a key, a
/// track name, an option's value) comes out as one printable line.
/// </summary>
public static class SafeLine
{
    private static readonly HashSet<string> s_printed = new(StringComparer.Ordinal);

    /// <summary>
    /// One printable line: control characters (line breaks, terminal escapes), invisible formatting
    /// characters (direction overrides) and broken surrogates become \uXXXX.
    /// </summary>
    public static string Escape(string line)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]);
            bool bad = !pair && (char.IsControl(c) || char.IsSurrogate(c) ||
                char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
            if (bad)
            {
                sb ??= new StringBuilder(line, 0, i, line.Length + 16);
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                continue;
            }
            if (pair) { sb?.Append(c).Append(line[i + 1]); i++; continue; }
            sb?.Append(c);
        }
        return sb?.ToString() ?? line;
    }
}
