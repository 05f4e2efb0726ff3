/*
 * Wraps one YAML mapping and hands out typed values by key, recording in `read` which keys were
 * asked for. Load parses a file into the root map; Map and Maps wrap nested mappings in new
 * instances that extend the path and keep a `read` set of their own. A caller asks for its keys
 * first and calls Done last, on nested maps too, because Done rejects keys nobody asked for and
 * does not descend. Failures leave as ContentException carrying the file, a line and the dotted
 * path.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Mergefront.Content;

/// <summary>
/// Strict reading of one YAML mapping: every key must be known, required keys present, values of
/// the right type. Each mistake stops the load with the file, line and key.
/// </summary>
internal sealed class YamlMap
{
    private readonly YamlMappingNode node;
    /// <summary>
    /// Filled by Need and Mark, compared against by Done and the misspelling search. Has, Error and
    /// ItemLine do not add to it, so a key that was only tested with Has still counts as unknown in
    /// Done.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);
    public string File { get; }
    public string Path { get; }

    public YamlMap(string file, string path, YamlMappingNode node)
    {
        File = file;
        Path = path;
        this.node = node;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in node.Children)
        {
            // A key that is not a scalar counts as the empty string, here and in Done, so two such
            // keys in one mapping are reported as a duplicate.
            var k = kv.Key is YamlScalarNode s ? s.Value ?? "" : "";
            if (!seen.Add(k)) throw new ContentException(file, Line(kv.Key), Qualify(k), "appears twice");
        }
    }

    public int LineNo => Line(node);

    public static int Line(YamlNode n) => (int)n.Start.Line;

    /// <summary>
    /// With Path "units[2]" the key "speed" becomes "units[2].speed"; the root map has an empty
    /// path and yields the bare key.
    /// </summary>
    public string Qualify(string key) => Path.Length == 0 ? key : Path + "." + key;

    /// <summary>
    /// Matches case-sensitively and returns null only for an absent key. A key written with nothing
    /// after its colon still has a scalar node, so Has is true and no fallback applies.
    /// </summary>
    private YamlNode? Find(string key)
    {
        foreach (var kv in node.Children)
            if (kv.Key is YamlScalarNode s && s.Value == key) return kv.Value;
        return null;
    }

    public bool Has(string key) => Find(key) is not null;

    /// <summary>
    /// Builds the exception without throwing it, so callers can report their own checks. It points
    /// at the value's line, or at the start of the mapping when the key is absent.
    /// </summary>
    public ContentException Error(string key, string problem)
    {
        var n = Find(key);
        return new ContentException(File, n is null ? LineNo : Line(n), Qualify(key), problem);
    }

    private YamlNode Need(string key)
    {
        read.Add(key);
        var n = Find(key);
        if (n is not null) return n;
        // a missing key is most often a misspelt one: name the misspelling where it stands
        foreach (var kv in node.Children)
            if (kv.Key is YamlScalarNode s && s.Value is { } other && Find(other) is not null && !read.Contains(other) && Distance(other, key) <= 2)
                throw new ContentException(File, Line(kv.Key), Qualify(other), $"unknown key (did you mean '{key}'?)");
        throw new ContentException(File, LineNo, Qualify(key), "missing");
    }

    /// <summary>
    /// Edit distance by table: d[i, j] is the cheapest way to turn the first i letters of a into
    /// the first j of b. "sped" to "speed" costs 1; the swapped letters in "seped" cost 2, which is
    /// still within Need's limit.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        // Against an empty string, a prefix costs one edit per letter; these borders feed the
        // loops below.
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// The node comes separately from the key so that list items can be read under their list's
    /// key, with errors on the item's own line.
    /// </summary>
    private string Scalar(string key, YamlNode n)
    {
        if (n is YamlScalarNode s) return s.Value ?? "";
        throw new ContentException(File, Line(n), Qualify(key), "expected a single value");
    }

    public string String(string key) => Scalar(key, Need(key));

    public string String(string key, string fallback) => Has(key) ? String(key) : Mark(key, fallback);

    public int Int(string key)
    {
        var n = Need(key);
        var v = Scalar(key, n);
        // A sign is accepted, but "1.0", "1,000" and values beyond the int range fail. The
        // invariant culture keeps the result independent of the machine's locale.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r))
            throw new ContentException(File, Line(n), Qualify(key), $"'{v}' is not a whole number");
        return r;
    }

    public int Int(string key, int fallback) => Has(key) ? Int(key) : Mark(key, fallback);

    public float Float(string key)
    {
        var n = Need(key);
        var v = Scalar(key, n);
        // Exponents work, so "1e3" gives 1000. The finite check turns away NaN and infinity, which
        // TryParse itself accepts.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) || !float.IsFinite(r))
            throw new ContentException(File, Line(n), Qualify(key), $"'{v}' is not a number");
        return r;
    }

    public float Float(string key, float fallback) => Has(key) ? Float(key) : Mark(key, fallback);

    /// <summary>A number inside <paramref name="bound"/>.</summary>
    public float Float(string key, Bound bound) => Within(key, Float(key), bound);

    /// <summary>
    /// Only a value from the file is tested against the bound; the fallback is returned as given.
    /// </summary>
    public float Float(string key, float fallback, Bound bound) => Has(key) ? Float(key, bound) : Mark(key, fallback);

    /// <summary>A whole number inside <paramref name="bound"/>.</summary>
    public int Int(string key, int fallback, Bound bound)
    {
        if (!Has(key)) return Mark(key, fallback);
        int v = Int(key);
        if (!bound.Holds(v)) throw Error(key, $"{v.ToString(CultureInfo.InvariantCulture)} {bound.Describe()}");
        return v;
    }

    private float Within(string key, float v, Bound bound)
    {
        if (!bound.Holds(v)) throw Error(key, $"{v.ToString("G", CultureInfo.InvariantCulture)} {bound.Describe()}");
        return v;
    }

    /// <summary>A list of <paramref name="count"/> numbers, each inside <paramref name="bound"/>.</summary>
    public float[] Floats(string key, int count, Bound bound)
    {
        // Shape and number errors are raised here, before any range check, so a malformed last
        // item is reported ahead of an out-of-range first one.
        var r = Floats(key, count);
        for (int i = 0; i < r.Length; i++)
            if (!bound.Holds(r[i]))
                throw new ContentException(File, ItemLine(key, i), Qualify(key), $"{r[i].ToString("G", CultureInfo.InvariantCulture)} {bound.Describe()}");
        return r;
    }

    public bool Bool(string key)
    {
        var n = Need(key);
        var v = Scalar(key, n);
        // Exact lower-case text only: "True", "yes" and "on" are rejected.
        return v switch
        {
            "true" => true,
            "false" => false,
            _ => throw new ContentException(File, Line(n), Qualify(key), $"'{v}' is not true or false"),
        };
    }

    public bool Bool(string key, bool fallback) => Has(key) ? Bool(key) : Mark(key, fallback);

    /// <summary>
    /// Reached when an optional key is absent. If the file holds a misspelling of it, the fallback
    /// is used here and Done reports the stray key later.
    /// </summary>
    private T Mark<T>(string key, T value) { read.Add(key); return value; }

    public float[] Floats(string key, int count)
    {
        var n = Need(key);
        if (n is not YamlSequenceNode seq) throw new ContentException(File, Line(n), Qualify(key), "expected a list of numbers");
        // The length must match exactly, which lets callers index the result up to count without
        // checking.
        if (seq.Children.Count != count) throw new ContentException(File, Line(n), Qualify(key), $"expected {count} numbers, found {seq.Children.Count}");
        var r = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = seq.Children[i];
            var v = Scalar(key, item);
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]))
                throw new ContentException(File, Line(item), Qualify(key), $"'{v}' is not a number");
        }
        return r;
    }

    public List<string> Strings(string key)
    {
        var n = Need(key);
        if (n is not YamlSequenceNode seq) throw new ContentException(File, Line(n), Qualify(key), "expected a list");
        // An empty list is valid and gives an empty result.
        var r = new List<string>();
        foreach (var item in seq.Children) r.Add(Scalar(key, item));
        return r;
    }

    /// <summary>
    /// The fallback list itself is returned, not a copy, so changing the result changes the
    /// fallback.
    /// </summary>
    public List<string> Strings(string key, List<string> fallback) => Has(key) ? Strings(key) : Mark(key, fallback);

    /// <summary>Line of the n-th item of a list under <paramref name="key"/>.</summary>
    public int ItemLine(string key, int index)
        => Find(key) is YamlSequenceNode seq && index < seq.Children.Count ? Line(seq.Children[index]) : LineNo;

    /// <summary>
    /// The returned map tracks its own keys, so it needs its own Done call.
    /// </summary>
    public YamlMap Map(string key)
    {
        var n = Need(key);
        if (n is not YamlMappingNode m) throw new ContentException(File, Line(n), Qualify(key), "expected a mapping of keys");
        return new YamlMap(File, Qualify(key), m);
    }

    public List<YamlMap> Maps(string key)
    {
        var n = Need(key);
        if (n is not YamlSequenceNode seq) throw new ContentException(File, Line(n), Qualify(key), "expected a list");
        var r = new List<YamlMap>();
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (seq.Children[i] is not YamlMappingNode m)
                throw new ContentException(File, Line(seq.Children[i]), $"{Qualify(key)}[{i}]", "expected a mapping of keys");
            // Indexes in paths start at zero: the third item under "units" is "units[2]".
            r.Add(new YamlMap(File, $"{Qualify(key)}[{i}]", m));
        }
        return r;
    }

    /// <summary>Every key was read: anything left over is a misspelling or a stray.</summary>
    public void Done()
    {
        // Stops at the first leftover key, so several strays surface one load at a time.
        foreach (var kv in node.Children)
        {
            var k = kv.Key is YamlScalarNode s ? s.Value ?? "" : "";
            if (!read.Contains(k)) throw new ContentException(File, Line(kv.Key), Qualify(k), "unknown key");
        }
    }

    public static YamlMap Load(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        try
        {
            using var reader = new StreamReader(path);
            var stream = new YamlStream();
            stream.Load(reader);
            // An empty file has no documents and fails here. Only the first document is used;
            // later ones are ignored.
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
                throw new ContentException(name, 1, "(top)", "expected a mapping of keys");
            return new YamlMap(name, "", root);
        }
        catch (YamlException e)
        {
            // Keeps the first line of the parser's message so that the error stays on one line.
            throw new ContentException(name, (int)e.Start.Line, "(syntax)", e.Message.Split('\n')[0]);
        }
        // missing, a folder, no permission: the same one line, whatever stood in the way
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = System.IO.File.Exists(path) || Directory.Exists(path) ? "cannot be read" : "is missing";
            throw new ContentException(name, 0, "(file)", Directory.Exists(path) ? "is a folder, not a file" : $"{why} ({e.Message})");
        }
    }
}
