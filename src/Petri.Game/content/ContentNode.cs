/*
 * Turns parsed JSON into typed values, throwing a ContentException that names file, entry and
 * field as soon as a value does not fit. Typed readers reach the element through Required,
 * Optional or Mark, which note the field's name in a shared set, and RejectUnknown later compares
 * the object's fields with that set. So a caller reads all fields first and calls RejectUnknown
 * last, once per node, because nested nodes keep sets of their own. RejectDuplicateKeys works
 * apart from this, walking a raw element tree recursively.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>
/// One JSON object of a content file, read with the file and entry names at hand so that every problem is reported
/// where it is. Every field must be read or the object rejects it as unknown (<see cref="RejectUnknown"/>).
/// </summary>
internal sealed class ContentNode
{
    /// <summary>
    /// A view into its JsonDocument, which must not be disposed while the node is in use.
    /// </summary>
    private readonly JsonElement element;
    /// <summary>
    /// Names asked for so far, compared case-sensitively, whether or not the object has them.
    /// </summary>
    private readonly HashSet<string> seen = [];

    public ContentNode(string file, string entry, JsonElement element)
    {
        File = file;
        Entry = entry;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, entry, "(entry)", $"expected an object, found {Describe(element)}");
        }

        this.element = element;
    }

    public string File { get; }

    public string Entry { get; }

    public ContentException Error(string field, string problem) => new(File, Entry, field, problem);

    /// <summary>
    /// Does not mark the field as read. A field set to JSON null counts as present, so the
    /// overloads with a fallback reject it instead of falling back.
    /// </summary>
    public bool Has(string field) => element.TryGetProperty(field, out _);

    private JsonElement Required(string field)
    {
        seen.Add(field);
        if (!element.TryGetProperty(field, out JsonElement v))
        {
            throw Error(field, "is missing");
        }

        return v;
    }

    private JsonElement? Optional(string field)
    {
        seen.Add(field);
        return element.TryGetProperty(field, out JsonElement v) ? v : null;
    }

    public string String(string field)
    {
        JsonElement v = Required(field);
        // The kind is tested first because GetString throws its own exception, without file or
        // field, on a number or list.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
        {
            throw Error(field, $"expected a non-empty text, found {Describe(v)}");
        }

        return v.GetString()!;
    }

    public string String(string field, string fallback) => Has(field) ? String(field) : Mark(field, fallback);

    public float Float(string field)
    {
        JsonElement v = Required(field);
        // GetSingle gives infinity for a number beyond float range, such as 1e39, so the finite
        // test is what rejects it.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
        {
            throw Error(field, $"expected a finite number (at most ±{float.MaxValue.ToString("0.###e+0", CultureInfo.InvariantCulture)}), found {Describe(v)}");
        }

        return v.GetSingle();
    }

    public float Float(string field, float fallback) => Has(field) ? Float(field) : Mark(field, fallback);

    public float PositiveFloat(string field)
    {
        float f = Float(field);
        // Zero fails too, as does a number so small that it rounds to zero as a float, such as
        // 1e-60.
        return f > 0f ? f : throw Error(field, $"must be above 0, found {f.ToString(CultureInfo.InvariantCulture)}");
    }

    public int Int(string field)
    {
        JsonElement v = Required(field);
        // TryGetInt32 refuses fractions and values outside the int range: 1.5 and 3000000000 both
        // end here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            throw Error(field, $"expected a whole number, found {Describe(v)}");
        }

        return i;
    }

    public int Int(string field, int fallback) => Has(field) ? Int(field) : Mark(field, fallback);

    public bool Bool(string field, bool fallback)
    {
        JsonElement? v = Optional(field);
        if (v is null)
        {
            return fallback;
        }

        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, $"expected true or false, found {Describe(v.Value)}"),
        };
    }

    public Vector2 Pair(string field)
    {
        JsonElement v = Required(field);
        // The order matters: GetArrayLength throws on anything but an array, and the indexers need
        // the length to be known as 2.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
        {
            throw Error(field, $"expected two numbers like [1, 2], found {Describe(v)}");
        }

        var p = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        return float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : throw Error(field, $"numbers must be finite (at most ±{float.MaxValue.ToString("0.###e+0", CultureInfo.InvariantCulture)})");
    }

    public Vector2Int IntPair(string field)
    {
        Vector2 p = Pair(field);
        // Works on the converted floats, so [1.0, 20] passes although Int would refuse 1.0, while
        // [1.5, 2] fails.
        if (p.X != MathF.Floor(p.X) || p.Y != MathF.Floor(p.Y))
        {
            throw Error(field, "expected two whole numbers");
        }

        return new Vector2Int((int)p.X, (int)p.Y);
    }

    /// <summary>A big number: a plain number, or { "coefficient": c, "magnitude": m } for c × 1000^m.</summary>
    public AlphabeticNotation BigNumber(string field)
    {
        JsonElement v = Required(field);
        if (v.ValueKind == JsonValueKind.Number)
        {
            double d = v.GetDouble();
            return double.IsFinite(d) ? new AlphabeticNotation(d) : throw Error(field, $"must be finite (at most ±{double.MaxValue.ToString("0.###e+0", CultureInfo.InvariantCulture)}; use {{ \"coefficient\": c, \"magnitude\": m }} for larger numbers)");
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            // The nested node takes a dotted entry name, so an error in the coefficient points
            // inside this field. With c = 1.5 and m = 2 the number is 1.5 × 1000², or 1,500,000.
            var n = new ContentNode(File, Entry + "." + field, v);
            double c = n.Float("coefficient");
            int m = n.Int("magnitude");
            n.RejectUnknown();
            return new AlphabeticNotation(c, m);
        }

        throw Error(field, $"expected a number or {{ \"coefficient\": c, \"magnitude\": m }}, found {Describe(v)}");
    }

    public T Enum<T>(string field, T fallback)
        where T : struct, System.Enum
    {
        if (!Has(field))
        {
            return Mark(field, fallback);
        }

        string s = String(field);
        // TryParse also accepts numeric text, so "99" would parse into an unnamed value; IsDefined
        // turns that away. Case must match the member's name.
        return System.Enum.TryParse(s, ignoreCase: false, out T value) && System.Enum.IsDefined(value)
            ? value
            : throw Error(field, $"\"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>
    /// Marks only the field itself as read; the caller must call RejectUnknown on the returned node
    /// to have its contents checked.
    /// </summary>
    public ContentNode Object(string field)
    {
        JsonElement v = Required(field);
        return new ContentNode(File, Entry + "." + field, v);
    }

    /// <summary>
    /// A lazy iterator: the field is neither checked nor marked as read until enumeration starts,
    /// so loop over it before calling RejectUnknown on this node.
    /// </summary>
    public IEnumerable<ContentNode> Array(string field, Func<ContentNode, int, string>? entryName = null)
    {
        JsonElement v = Required(field);
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(field, $"expected a list, found {Describe(v)}");
        }

        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            // Built first with the index alone, so an item that is not an object is reported by
            // position. A text name then extends the label, as in items[2] "Abc". Looking at the
            // name here does not mark it as read, so the caller still has to read it.
            var node = new ContentNode(File, $"{field}[{i}]", item);
            if (node.Has("name") && item.GetProperty("name").ValueKind == JsonValueKind.String)
            {
                node = new ContentNode(File, $"{field}[{i}] \"{item.GetProperty("name").GetString()}\"", item);
            }

            yield return node;
            i++;
        }
    }

    public int ArrayLength(string field)
    {
        JsonElement v = Required(field);
        return v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : throw Error(field, "expected a list");
    }

    /// <summary>An incremental equation; missing fields take the equation's own defaults.</summary>
    public IncrementalEquation Equation(string field)
    {
        ContentNode n = Object(field);
        // The flag is stored inverted: leaving out useMasterCurve gives overrideMasterCurve =
        // true.
        var eq = new IncrementalEquation
        {
            precisionZeroes = n.Int("precisionZeroes", 0),
            clampWithinCurve = n.Bool("clampWithinCurve", false),
            overrideMasterCurve = !n.Bool("useMasterCurve", false),
            equationType = n.Enum("type", IncrementalEquation.IncrementalType.PreviousMultiplyByX),
            xValue = n.Float("x", 1.07f),
        };
        // The ranges and the curve are assigned only when present; otherwise the values set by
        // IncrementalEquation itself stay.
        if (n.Has("levelRange"))
        {
            eq.levelRange = n.IntPair("levelRange");
            // [1, 50] passes; [5, 5] fails, so the range always spans at least one level.
            if (eq.levelRange.Y <= eq.levelRange.X)
            {
                throw n.Error("levelRange", "the last level must be above the first");
            }
        }

        if (n.Has("valueRange"))
        {
            eq.valueRange = n.Pair("valueRange");
        }

        if (n.Has("curve"))
        {
            eq.levelRangeValuesCurve = n.Curve("curve");
        }

        n.RejectUnknown();
        return eq;
    }

    /// <summary>A keyframe curve: a list of { "t", "v", "in", "out" } keys (tangents default to 0).</summary>
    public KeyframeCurve Curve(string field)
    {
        var keys = new List<Keyframe>();
        foreach (ContentNode k in Array(field))
        {
            var key = new Keyframe(k.Float("t"), k.Float("v"), k.Float("in", 0f), k.Float("out", 0f));
            // Equal times fail as well: 0, 0.5, 0.5 stops at the third key.
            if (keys.Count > 0 && key.Time <= keys[^1].Time)
            {
                throw k.Error("t", $"keys must be sorted by t, each after the one before; {key.Time.ToString(CultureInfo.InvariantCulture)} follows {keys[^1].Time.ToString(CultureInfo.InvariantCulture)}");
            }

            keys.Add(key);
            k.RejectUnknown();
        }

        if (keys.Count == 0)
        {
            throw Error(field, "a curve needs at least one key");
        }

        return new KeyframeCurve(keys);
    }

    /// <summary>
    /// Fails on a field written twice in one object anywhere in the document: the parser would silently keep the
    /// last one, so an edit meant for the first would be lost without a word.
    /// </summary>
    public static void RejectDuplicateKeys(string file, string entry, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in element.EnumerateObject())
            {
                // The "//" key serves as a comment, so it may repeat. Names differing only in case
                // count as different fields.
                if (!names.Add(p.Name) && p.Name != "//")
                {
                    throw new ContentException(file, entry, p.Name, "is written twice in this object; keep one");
                }

                // The "(top)" label is dropped from the path, so a nested place reads like a.b[0].
                RejectDuplicateKeys(file, entry == "(top)" ? p.Name : entry + "." + p.Name, p.Value);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement item in element.EnumerateArray())
            {
                RejectDuplicateKeys(file, $"{entry}[{i}]", item);
                i++;
            }
        }
    }

    /// <summary>Fails on any field that was not read: a misspelt field must not be silently ignored.</summary>
    public void RejectUnknown()
    {
        // Checks this object's own fields only, not those of nested objects.
        foreach (JsonProperty p in element.EnumerateObject())
        {
            if (!seen.Contains(p.Name) && p.Name != "//")
            {
                throw Error(p.Name, "is not a known field here");
            }
        }
    }

    /// <summary>
    /// Records a field the object lacks and hands back its fallback.
    /// </summary>
    private T Mark<T>(string field, T value)
    {
        seen.Add(field);
        return value;
    }

    /// <summary>
    /// Words the found value for error messages; JSON null reads as "nothing", and numbers appear
    /// as written in the file.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "nothing",
    };
}
