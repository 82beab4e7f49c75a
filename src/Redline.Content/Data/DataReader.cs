/*
 * Turns JSON data files into checked values, and faults in them into a ContentDataException that
 * names the file, the field path and what is allowed. ContentFiles.ReadText fetches the text,
 * DataReader.Parse wraps the root object, and the typed reads check kind and range before they
 * return a value. Object and Objects hand out child readers, each with its own path and its own
 * set of names read. The caller makes its reads first and then calls Finish on each reader,
 * because Finish refuses a name that no read has recorded.
 */
using System.Globalization;
using System.Text.Json;

namespace Redline.Content.Data;

/// <summary>A data file holds a value the game cannot use. The message names the file, the field and what is allowed.</summary>
public sealed class ContentDataException : Exception
{
    /// <summary>
    /// The allowed part is left out when it is empty. File maps/a.json, field lanes, problem "is 3"
    /// and allowed "2 or 4" give the message: maps/a.json: lanes: is 3 (allowed: 2 or 4).
    /// </summary>
    public ContentDataException(string file, string field, string problem, string allowed)
        : base($"{file}: {field}: {problem}" + (allowed.Length > 0 ? $" (allowed: {allowed})" : ""))
    {
        File = file; Field = field; Problem = problem; Allowed = allowed;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
    public string Allowed { get; }
}

/// <summary>Where the data files are at run time: a "content" folder next to the program.</summary>
public static class ContentFiles
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");
    public static string MapsFolder => Path.Combine(Root, "maps");
    public static string CarsFile => Path.Combine(Root, "cars.json");

    /// <summary>
    /// Largest data file the game reads: the shipped ones are a few kilobytes, so this leaves room for
    /// far bigger maps while a huge or endless file costs a moment and a megabyte, not all the memory.
    /// </summary>
    public const int MaxFileBytes = Redline.Platform.Storage.DurableFile.DefaultMaxBytes;

    /// <summary>
    /// Reads a data file as text through the same bounded, plain-files-only open as the saved data (a
    /// pipe never makes it wait); a missing, unreadable or unusable file is a data error that names it.
    /// </summary>
    public static string ReadText(string path, string displayName)
    {
        byte[]? bytes;
        try { bytes = Redline.Platform.Storage.DurableFile.Read(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentDataException(displayName, "(file)", "cannot be read: " + e.Message, "a readable JSON file");
        }
        if (bytes == null) throw new ContentDataException(displayName, "(file)", "cannot be read: there is no such file", "a readable JSON file");
        var text = bytes.AsSpan();
        // GetString would keep a byte order mark as the character U+FEFF, which the JSON parser
        // refuses at the start of a text, so the mark is cut off first.
        if (text.StartsWith(System.Text.Encoding.UTF8.Preamble)) text = text[System.Text.Encoding.UTF8.Preamble.Length..];
        return System.Text.Encoding.UTF8.GetString(text);
    }
}

/// <summary>
/// Reads one JSON object of a data file with checks. Every read names its field path; unknown fields are
/// reported by <see cref="Finish"/> so a misspelt name does not silently fall back to a default.
/// </summary>
public sealed class DataReader
{
    private readonly JsonElement _e;
    /// <summary>
    /// Names the reads have asked for, whether or not the file has them; Has alone does not add to
    /// it. Finish compares the object's names with this set and prints it as the known fields.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    private DataReader(string file, string path, JsonElement e) { File = file; Path = path; _e = e; }

    public string File { get; }
    public string Path { get; }

    public static DataReader Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentDataException(file, "(file)", $"is not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", "a JSON object");
        }
        // Clone copies the element out of the document. Without it the reader and its children
        // would hold an element of a disposed document, and their reads would throw
        // ObjectDisposedException.
        var root = doc.RootElement.Clone();
        doc.Dispose();
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentDataException(file, "(file)", "is not a JSON object", "a JSON object { ... }");
        return new DataReader(file, "", root);
    }

    /// <summary>
    /// At the root, where Path is empty, the name stands alone; in the reader for opponents[2] the
    /// name car becomes opponents[2].car.
    /// </summary>
    private string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    public ContentDataException Error(string field, string problem, string allowed) =>
        new(File, FieldPath(field), problem, allowed);

    /// <summary>
    /// An explicit null counts as absent. The name is not recorded here, so if the caller then
    /// reads nothing, a null written in the file is reported by Finish as an unknown field.
    /// </summary>
    public bool Has(string field) => Find(field, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Required reads go through here: it records the name for Finish and gives a missing field and
    /// a null one the same error. The value's kind is still unchecked when it returns.
    /// </summary>
    private JsonElement Get(string field, string allowed)
    {
        _read.Add(field);
        if (!Find(field, out var v) || v.ValueKind == JsonValueKind.Null)
            throw Error(field, "is missing", allowed);
        return v;
    }

    // Looking a field up reads every name before it; a broken one makes the lookup throw.
    private bool Find(string field, out JsonElement value)
    {
        // When a name occurs twice in the object, the last one gives the value.
        try { return _e.TryGetProperty(field, out value); }
        catch (InvalidOperationException) { throw BrokenName(); }
    }

    private ContentDataException BrokenName() =>
        new(File, Path.Length == 0 ? "(file)" : Path, "has a field name that is not valid text (a broken \\u escape)", "field names of whole characters");

    /// <summary>
    /// The length is counted in UTF-16 units, so a character outside the basic plane takes two.
    /// Blanks are not trimmed: a text of one space passes.
    /// </summary>
    public string Text(string field, int maxLength = 64)
    {
        string allowed = $"a text of 1 to {maxLength} characters";
        var v = Get(field, allowed);
        if (v.ValueKind != JsonValueKind.String) throw Error(field, $"is {Describe(v)}", allowed);
        var s = Str(v, field, allowed);
        if (s.Length == 0 || s.Length > maxLength) throw Error(field, $"is \"{s}\"", allowed);
        return s;
    }

    /// <summary>
    /// The comparison is exact, case included: "Sunny" fails where "sunny" is a choice. The result
    /// is therefore one of the choices, and a caller may look up its index without testing for -1.
    /// </summary>
    public string OneOf(string field, params IReadOnlyList<string> choices)
    {
        string allowed = string.Join(", ", choices.Select(c => "\"" + c + "\""));
        var v = Get(field, allowed);
        var s = v.ValueKind == JsonValueKind.String ? Str(v, field, allowed) : null;
        if (s == null || !choices.Contains(s)) throw Error(field, $"is {Describe(v)}", allowed);
        return s;
    }

    public string OneOfOr(string field, string fallback, params IReadOnlyList<string> choices) =>
        Has(field) ? OneOf(field, choices) : MarkRead(field, fallback);

    /// <summary>
    /// Records a field that is absent or null, so Finish accepts the null and lists the name among
    /// the known fields.
    /// </summary>
    private T MarkRead<T>(string field, T value) { _read.Add(field); return value; }

    public float Number(string field, float min, float max)
    {
        var v = Get(field, Range(min, max));
        return CheckNumber(v, field, min, max);
    }

    /// <summary>
    /// The fallback is for an absent or null field and is not checked against the range; a present
    /// value out of range is still an error.
    /// </summary>
    public float NumberOr(string field, float fallback, float min, float max) =>
        Has(field) ? Number(field, min, max) : MarkRead(field, fallback);

    public int Integer(string field, int min, int max)
    {
        string allowed = $"a whole number from {min} to {max}";
        var v = Get(field, allowed);
        // TryGetInt32 refuses fractions and values beyond 32 bits, so 2.5, 2.0 and 3000000000 get
        // the same error as a number out of range.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw Error(field, $"is {Describe(v)}", allowed);
        return i;
    }

    public int IntegerOr(string field, int fallback, int min, int max) =>
        Has(field) ? Integer(field, min, max) : MarkRead(field, fallback);

    public bool Flag(string field)
    {
        var v = Get(field, "true or false");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(field, $"is {Describe(v)}", "true or false");
        return v.GetBoolean();
    }

    public bool FlagOr(string field, bool fallback) => Has(field) ? Flag(field) : MarkRead(field, fallback);

    public Redline.Platform.Color Colour(string field)
    {
        const string allowed = "a colour \"#rrggbb\"";
        var v = Get(field, allowed);
        return ParseColour(v, field, allowed);
    }

    /// <summary>
    /// The child records its own reads and this reader's Finish does not look inside it, so the
    /// caller must call Finish on the child too.
    /// </summary>
    public DataReader Object(string field)
    {
        var v = Get(field, "an object { ... }");
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, $"is {Describe(v)}", "an object { ... }");
        return new DataReader(File, FieldPath(field), v);
    }

    /// <summary>
    /// An entry that is not an object fails the whole read. The others become readers with paths
    /// such as water[0], counted from 0, and each needs its own Finish.
    /// </summary>
    public IReadOnlyList<DataReader> Objects(string field, int minCount, int maxCount)
    {
        var arr = Items(field, minCount, maxCount, "objects");
        var list = new List<DataReader>(arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i].ValueKind != JsonValueKind.Object)
                throw new ContentDataException(File, $"{FieldPath(field)}[{i}]", $"is {Describe(arr[i])}", "an object { ... }");
            list.Add(new DataReader(File, $"{FieldPath(field)}[{i}]", arr[i]));
        }
        return list;
    }

    public float[] Numbers(string field, int minCount, int maxCount, float min, float max)
    {
        var arr = Items(field, minCount, maxCount, $"numbers from {Fmt(min)} to {Fmt(max)}");
        var result = new float[arr.Count];
        for (int i = 0; i < arr.Count; i++) result[i] = CheckNumber(arr[i], $"{field}[{i}]", min, max);
        return result;
    }

    public int[] Integers(string field, int minCount, int maxCount, int min, int max)
    {
        var arr = Items(field, minCount, maxCount, $"whole numbers from {min} to {max}");
        var result = new int[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i].ValueKind != JsonValueKind.Number || !arr[i].TryGetInt32(out int n) || n < min || n > max)
                throw Error($"{field}[{i}]", $"is {Describe(arr[i])}", $"a whole number from {min} to {max}");
            result[i] = n;
        }
        return result;
    }

    public string[] Texts(string field, int minCount, int maxCount)
    {
        var arr = Items(field, minCount, maxCount, "texts");
        var result = new string[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            // An entry that is not a text is turned into "" so that it falls into the same error
            // as an empty one. The length has no upper limit here.
            var s = arr[i].ValueKind == JsonValueKind.String ? Str(arr[i], $"{field}[{i}]", "a non-empty text") : "";
            if (s.Length == 0) throw Error($"{field}[{i}]", $"is {Describe(arr[i])}", "a non-empty text");
            result[i] = s;
        }
        return result;
    }

    public Redline.Platform.Color[] Colours(string field, int minCount, int maxCount)
    {
        var arr = Items(field, minCount, maxCount, "colours \"#rrggbb\"");
        var result = new Redline.Platform.Color[arr.Count];
        for (int i = 0; i < arr.Count; i++) result[i] = ParseColour(arr[i], $"{field}[{i}]", "a colour \"#rrggbb\"");
        return result;
    }

    /// <summary>A list of [x, z] pairs (metres).</summary>
    public System.Numerics.Vector2[] Points(string field, int minCount, int maxCount, float limit)
    {
        var arr = Items(field, minCount, maxCount, "[x, z] pairs");
        var result = new System.Numerics.Vector2[arr.Count];
        for (int i = 0; i < arr.Count; i++) result[i] = Point(arr[i], $"{field}[{i}]", limit);
        return result;
    }

    public System.Numerics.Vector2 Point(string field, float limit) => Point(Get(field, "an [x, z] pair"), field, limit);

    private System.Numerics.Vector2 Point(JsonElement v, string field, float limit)
    {
        string allowed = $"an [x, z] pair of numbers from {Fmt(-limit)} to {Fmt(limit)}";
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Error(field, $"is {Describe(v)}", allowed);
        float x = CheckNumber(v[0], field + "[0]", -limit, limit);
        float z = CheckNumber(v[1], field + "[1]", -limit, limit);
        // The vector's Y holds the z of the pair.
        return new(x, z);
    }

    /// <summary>Reports fields that no read asked for (a misspelt name would otherwise be ignored).</summary>
    public void Finish()
    {
        // Runs after all the reads, since a field read later would count as unknown here. The
        // first unknown name ends the check.
        foreach (var p in _e.EnumerateObject())
        {
            if (!TryName(p, out var name)) throw BrokenName();
            if (_read.Contains(name) || name.StartsWith("//", StringComparison.Ordinal) || name == "comment") continue;
            // Optional fields appear in this list too, since their reads record them even when
            // absent. Sorting keeps the message the same whatever the order of the reads.
            var known = string.Join(", ", _read.OrderBy(n => n, StringComparer.Ordinal));
            throw Error(name, "is not a known field", known);
        }
    }

    private List<JsonElement> Items(string field, int minCount, int maxCount, string what)
    {
        string allowed = minCount == maxCount ? $"a list of {minCount} {what}" : $"a list of {minCount} to {maxCount} {what}";
        var v = Get(field, allowed);
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, $"is {Describe(v)}", allowed);
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) throw Error(field, $"has {n} entries", allowed);
        return v.EnumerateArray().ToList();
    }

    private float CheckNumber(JsonElement v, string field, float min, float max)
    {
        string allowed = Range(min, max);
        if (v.ValueKind != JsonValueKind.Number) throw Error(field, $"is {Describe(v)}", allowed);
        double d = v.GetDouble();
        // Compared as a double, before narrowing to float: 20000.0001 would round to 20000 as a
        // float and slip under a limit of 20000. A number too large for a double is read as
        // infinity and fails the same test.
        if (double.IsNaN(d) || d < min || d > max) throw Error(field, $"is {Describe(v)}", allowed);
        return (float)d;
    }

    private Redline.Platform.Color ParseColour(JsonElement v, string field, string allowed)
    {
        var s = v.ValueKind == JsonValueKind.String ? Str(v, field, allowed) : "";
        // The form is checked in full before FromHex is called: a # and six hex digits in either
        // case, so "#fff" and "red" end in the data error.
        if (s.Length == 7 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit))
            return Redline.Platform.Color.FromHex(s);
        throw Error(field, $"is {Describe(v)}", allowed);
    }

    // A text or name holding half a surrogate pair parses, but reading it throws: it is a fault of the file.
    private string Str(JsonElement v, string field, string allowed) =>
        TryText(v, out var s) ? s : throw Error(field, "is a text that is not valid (a broken \\u escape)", allowed);

    private static bool TryText(JsonElement v, out string text)
    {
        try { text = v.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    private static string Range(float min, float max) => $"a number from {Fmt(min)} to {Fmt(max)}";
    private static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbers are shown as the file writes them, so 1e3 stays 1e3. A null list entry comes out as
    /// "empty"; a null field does not get this far, because Get reports it as missing.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => TryText(v, out var s) ? $"\"{s}\"" : "a text that is not valid (a broken \\u escape)",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "empty",
    };
}
