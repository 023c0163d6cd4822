/*
 * Turns a tree of plain records into save text and back, using reflection over public fields, so a
 * record class needs no code of its own to be saved. Writing goes through WriteValue, which picks
 * a form by the runtime type of the value and recurses through WriteRecord for anything that is
 * not a scalar, vector, rotation, table or list. Reading parses the text into a JsonDocument, then
 * ReadInto and ReadValue call each other, this time led by the declared field type. Both
 * directions take their fields from FieldsOf, so what counts as a member is settled in one place.
 * Shared state is two locked reflection caches and a per-thread stack of the records being
 * written.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A save file that could not be read: truncated, not JSON, or members that do not fit.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// The text of a save file: the record tree as indented JSON (two spaces, one member per line, "\n",
/// UTF-8 without BOM), public fields in declaration order, every member written.
/// Reading starts from a freshly made record and assigns every member present; unknown members
/// are skipped and missing ones keep their made values.
/// </summary>
public static class SaveFile
{
    /// <summary>Largest save text we agree to parse; a real game is a few megabytes.</summary>
    public const int MaxTextLength = 64 * 1024 * 1024;
    /// <summary>Largest element count of any one array or table in a save.</summary>
    public const int MaxElements = 4_000_000;
    /// <summary>The wagon limits a save may ask for (the options give 60, 100 and 140).</summary>
    public const int MaxWagonLimit = 1000;

    /// <summary>
    /// Made without the byte order mark. Text that cannot be encoded would be replaced silently by
    /// this encoding, which is why WriteString escapes unpaired surrogates beforehand.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(false);
    /// <summary>
    /// Guarded by a lock on itself. The arrays are handed out without copying, so callers must not
    /// change them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldByName = new();

    /// <summary>
    /// Index of FieldsOf by exact, case-sensitive name, built on first use of a type. It calls
    /// FieldsOf while holding its own lock; FieldsOf takes only the other lock, so the two are
    /// taken in one order and cannot deadlock. Keep it that way when adding code to either.
    /// </summary>
    static Dictionary<string, FieldInfo> FieldsByName(Type t)
    {
        lock (fieldByName)
        {
            if (!fieldByName.TryGetValue(t, out var d))
            {
                d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
                foreach (var f in FieldsOf(t)) d[f.Name] = f;
                fieldByName[t] = d;
            }
            return d;
        }
    }

    /// <summary>
    /// The definition of a saveable member: public, instance, neither readonly nor const.
    /// Properties and private fields never reach the text. A field's name is its key in the file,
    /// so after a rename the old key in existing saves is skipped as unknown and the field keeps
    /// its made value.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (!fieldCache.TryGetValue(t, out var f))
            {
                // Reflection promises no particular order, so the fields are sorted by metadata
                // token, which makes the order of members in the text repeatable.
                f = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                    .Where(x => !x.IsInitOnly && !x.IsLiteral)
                    .OrderBy(x => x.MetadataToken).ToArray();
                fieldCache[t] = f;
            }
            return f;
        }
    }

    // ---------------------------------------------------------------- writing

    public static string Write(GameData data)
    {
        var sb = new StringBuilder(64 * 1024);
        // Level 0 is the outermost indentation; each nested value is written one level deeper, at
        // two spaces a level.
        WriteValue(sb, typeof(GameData), data, 0, null);
        return sb.ToString();
    }

    public static byte[] WriteBytes(GameData data) => Utf8.GetBytes(Write(data));

    /// <summary>Any record of public fields in the save file's form.</summary>
    public static string WriteObject(object record)
    {
        // A null record gives the text null, which ReadObject turns back into null when T is a
        // class.
        var sb = new StringBuilder();
        WriteValue(sb, record?.GetType(), record, 0, null);
        return sb.ToString();
    }

    /// <summary>Reads a record of public fields written by <see cref="WriteObject"/>.</summary>
    public static T ReadObject<T>(string text)
    {
        if (text == null || text.Length > MaxTextLength) throw new SaveFileException("the text is empty or too large");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            // The whole tree is built before the document is disposed, because its elements cannot
            // be used afterwards. The empty path marks the top level, so a fault there is reported
            // with an empty member name.
            return (T)ReadValue(doc.RootElement, typeof(T), "");
        }
        catch (JsonException ex) { throw new SaveFileException("the text is not valid JSON: " + ex.Message, ex); }
        catch (InvalidOperationException ex) { throw new SaveFileException("the text holds a value that cannot be read: " + ex.Message, ex); }
    }

    static void Indent(StringBuilder sb, int level) => sb.Append(' ', level * 2);

    /// <summary>
    /// Appends one value without leading indentation or trailing newline; the caller places both.
    /// The order of the tests matters: a byte[] is also an IList and would come out as a list of
    /// numbers if it were not caught in the switch, and a two-dimensional array is an IList too but
    /// cannot be indexed by one number. What matches nothing earlier is treated as a record.
    /// </summary>
    static void WriteValue(StringBuilder sb, Type declared, object v, int level, List<Vector3> enclosing)
    {
        if (v == null) { sb.Append("null"); return; }
        var t = v.GetType();
        switch (v)
        {
            case bool b: sb.Append(b ? "true" : "false"); return;
            case float f: WriteFloat(sb, f); return;
            case double d: WriteDouble(sb, d); return;
            case string s: WriteString(sb, s); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case byte by: sb.Append(by.ToString(CultureInfo.InvariantCulture)); return;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); return;
            case short sh: sb.Append(sh.ToString(CultureInfo.InvariantCulture)); return;
            case sbyte sby: sb.Append(sby.ToString(CultureInfo.InvariantCulture)); return;
            case uint ui: sb.Append(ui.ToString(CultureInfo.InvariantCulture)); return;
            case ushort us: sb.Append(us.ToString(CultureInfo.InvariantCulture)); return;
            case Vector3 vec: WriteVector(sb, vec, level, enclosing); return;
            case Quaternion q: WriteQuaternion(sb, q, level); return;
            case byte[] bytes: sb.Append('"').Append(Convert.ToBase64String(bytes)).Append('"'); return;
        }
        // A boxed enum does not match the integer cases in the switch, so it gets here and is
        // written as its number. Renaming an enum member leaves old saves readable; renumbering
        // changes their meaning.
        if (t.IsEnum) { sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        // Written as an array of rows. A 2 x 3 array gives two inner arrays of three values, and a
        // 3 x 0 array gives three empty ones and reads back as 3 x 0. With no rows there is
        // nowhere to record the column count, so 0 x 5 is written as [] and reads back as 0 x 0.
        if (v is Array arr && arr.Rank == 2)
        {
            int rows = arr.GetLength(0), cols = arr.GetLength(1);
            if (rows == 0) { sb.Append("[]"); return; }
            sb.Append("[\n");
            for (int r = 0; r < rows; r++)
            {
                Indent(sb, level + 1);
                if (cols == 0) sb.Append("[]");
                else
                {
                    sb.Append("[\n");
                    for (int c = 0; c < cols; c++)
                    {
                        Indent(sb, level + 2);
                        WriteValue(sb, t.GetElementType(), arr.GetValue(r, c), level + 2, null);
                        sb.Append(c + 1 < cols ? ",\n" : "\n");
                    }
                    Indent(sb, level + 1);
                    sb.Append(']');
                }
                sb.Append(r + 1 < rows ? ",\n" : "\n");
            }
            Indent(sb, level);
            sb.Append(']');
            return;
        }
        // JSON member names must be strings, so keys are turned into text with the invariant
        // culture: the int key -5 becomes "-5". ReadValue rebuilds only string and int keys.
        // Entries come out in the order the table enumerates them.
        if (v is IDictionary dict)
        {
            if (dict.Count == 0) { sb.Append("{}"); return; }
            sb.Append("{\n");
            int n = 0;
            foreach (DictionaryEntry e in dict)
            {
                Indent(sb, level + 1);
                WriteString(sb, Convert.ToString(e.Key, CultureInfo.InvariantCulture));
                sb.Append(": ");
                WriteValue(sb, null, e.Value, level + 1, null);
                sb.Append(++n < dict.Count ? ",\n" : "\n");
            }
            Indent(sb, level);
            sb.Append('}');
            return;
        }
        if (v is IList list)
        {
            if (list.Count == 0) { sb.Append("[]"); return; }
            sb.Append("[\n");
            for (int i = 0; i < list.Count; i++)
            {
                Indent(sb, level + 1);
                WriteValue(sb, null, list[i], level + 1, null);
                sb.Append(i + 1 < list.Count ? ",\n" : "\n");
            }
            Indent(sb, level);
            sb.Append(']');
            return;
        }
        WriteRecord(sb, v, level);
    }

    // records being written, outermost first: a member that points back at one of them is left out
    [ThreadStatic] static List<object> writing;

    /// <summary>
    /// Writes the public fields of a class or struct. Class instances are pushed on the stack of
    /// open records for as long as their members are being written; structs are not, since a boxed
    /// copy has no identity a member could point back to.
    /// </summary>
    static void WriteRecord(StringBuilder sb, object v, int level)
    {
        var fields = FieldsOf(v.GetType());
        writing ??= new List<object>();
        bool isClass = !v.GetType().IsValueType;
        if (isClass) writing.Add(v);
        try
        {
            bool first = true;
            foreach (var f in fields)
            {
                var value = f.GetValue(v);
                // A skipped back reference leaves no trace in the text, so on reading the member
                // keeps what its constructor gave it. Only records still open are tested: an
                // object held by two sibling members is written twice in full and comes back as
                // two separate objects.
                if (value != null && !f.FieldType.IsValueType && value is not string && Encloses(value)) continue;
                // The opening brace waits for the first member actually written, so a record with
                // no fields, or with only skipped ones, can still end up as {} below.
                sb.Append(first ? "{\n" : ",\n");
                first = false;
                Indent(sb, level + 1);
                sb.Append('"').Append(f.Name).Append("\": ");
                WriteValue(sb, f.FieldType, value, level + 1, null);
            }
            if (first) { sb.Append("{}"); return; }
            sb.Append('\n');
            Indent(sb, level);
            sb.Append('}');
        }
        finally
        {
            // Runs on the early return and on exceptions too. A record left on the stack would be
            // taken for an enclosing one by later writes on the same thread, and members pointing
            // at it would vanish from their text.
            if (isClass) writing.RemoveAt(writing.Count - 1);
        }
    }

    /// <summary>
    /// Compares by reference, not with Equals, so two distinct records with equal contents are both
    /// written.
    /// </summary>
    static bool Encloses(object value)
    {
        foreach (var o in writing) if (ReferenceEquals(o, value)) return true;
        return false;
    }

    /// <summary>
    /// Starts one member of a hand-written object: the separator after the previous member, then
    /// indentation and name. The level is that of the member itself, one more than that of the
    /// object. Names are not escaped, so pass plain identifiers only.
    /// </summary>
    static void Member(StringBuilder sb, int level, string name, bool first)
    {
        if (!first) sb.Append(",\n");
        Indent(sb, level);
        sb.Append('"').Append(name).Append("\": ");
    }

    // A vector carries its derived members; "normalized" is left out where it equals the vector
    // itself or a vector it sits in, so a unit vector does not nest forever.
    static void WriteVector(StringBuilder sb, Vector3 v, int level, List<Vector3> enclosing)
    {
        sb.Append("{\n");
        Member(sb, level + 1, "x", true); WriteFloat(sb, v.x);
        Member(sb, level + 1, "y", false); WriteFloat(sb, v.y);
        Member(sb, level + 1, "z", false); WriteFloat(sb, v.z);
        // For (3, 0, 4) the length is 5 and the squared length 25, and the unit vector is nested
        // as a vector of its own. That inner vector normalizes again, and rounding may make the
        // result differ slightly from it, so the test covers the vector itself and the outer ones
        // in the chain.
        var n = v.normalized;
        bool loop = n.Equals(v);
        if (!loop && enclosing != null)
            foreach (var e in enclosing) if (n.Equals(e)) { loop = true; break; }
        if (!loop)
        {
            // The chain is copied before v is added, so the caller's list stays as it was. It
            // begins as null for each vector value and grows by one vector per nesting.
            var chain = enclosing == null ? new List<Vector3>(4) : new List<Vector3>(enclosing);
            chain.Add(v);
            Member(sb, level + 1, "normalized", false);
            WriteVector(sb, n, level + 1, chain);
        }
        Member(sb, level + 1, "magnitude", false); WriteFloat(sb, v.magnitude);
        Member(sb, level + 1, "sqrMagnitude", false); WriteFloat(sb, v.sqrMagnitude);
        sb.Append('\n');
        Indent(sb, level);
        sb.Append('}');
    }

    static void WriteQuaternion(StringBuilder sb, Quaternion q, int level)
    {
        sb.Append("{\n");
        Member(sb, level + 1, "x", true); WriteFloat(sb, q.x);
        Member(sb, level + 1, "y", false); WriteFloat(sb, q.y);
        Member(sb, level + 1, "z", false); WriteFloat(sb, q.z);
        Member(sb, level + 1, "w", false); WriteFloat(sb, q.w);
        // The angles are extra output: ReadValue rebuilds a rotation from x, y, z and w alone, so
        // editing the angles in a save has no effect.
        Member(sb, level + 1, "eulerAngles", false); WriteVector(sb, q.eulerAngles, level + 1, null);
        sb.Append('\n');
        Indent(sb, level);
        sb.Append('}');
    }

    /// <summary>Shortest text that reads back to the same float, always with a fraction or an exponent.</summary>
    public static string FormatFloat(float f)
    {
        // JSON has no numbers for NaN and the infinities, so they are written as quoted words, the
        // same three that ReadFloat accepts.
        if (float.IsNaN(f)) return "\"NaN\"";
        if (float.IsPositiveInfinity(f)) return "\"Infinity\"";
        if (float.IsNegativeInfinity(f)) return "\"-Infinity\"";
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        // Marks the value as a float: 5 becomes 5.0, while 0.25 and 1E+20 already carry a point or
        // an exponent and stay as they are.
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0) s += ".0";
        return s;
    }

    static void WriteFloat(StringBuilder sb, float f) => sb.Append(FormatFloat(f));

    /// <summary>
    /// Same rules as FormatFloat, at double precision; the double branch of ReadValue accepts the
    /// same three words.
    /// </summary>
    static void WriteDouble(StringBuilder sb, double d)
    {
        if (double.IsNaN(d)) { sb.Append("\"NaN\""); return; }
        if (double.IsPositiveInfinity(d)) { sb.Append("\"Infinity\""); return; }
        if (double.IsNegativeInfinity(d)) { sb.Append("\"-Infinity\""); return; }
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0) s += ".0";
        sb.Append(s);
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); }
                    else if (c < 0x20 || char.IsSurrogate(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a save text; throws <see cref="SaveFileException"/> on anything that does not fit.</summary>
    public static GameData Read(string text)
    {
        if (text == null) throw new SaveFileException("the file is empty");
        if (text.Length > MaxTextLength) throw new SaveFileException($"the file is too large ({text.Length} characters)");
        JsonDocument doc;
        try
        {
            // The depth limit makes text nested beyond 64 levels fail in the parser as a
            // JsonException, so the recursion in ReadValue is bounded too. Empty text fails here
            // in the same way.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new SaveFileException("the file is not a valid save: " + ex.Message, ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SaveFileException("the file is not a valid save: the top level is not an object");
            var g = new GameData();
            try { ReadInto(doc.RootElement, g, ""); }
            catch (InvalidOperationException ex) { throw new SaveFileException("the file holds a value that cannot be read: " + ex.Message, ex); }
            // Checked after filling, so the limit is tested whether it came from the text or was
            // left at its made value. Both ends are allowed: 1 and 1000 pass, 0 and 1001 do not.
            if (g.Max_wagon_count < 1 || g.Max_wagon_count > MaxWagonLimit)
                throw new SaveFileException($"Max_wagon_count {g.Max_wagon_count} is out of range (1 to {MaxWagonLimit})");
            return g;
        }
    }

    /// <summary>Reads a save text; false with a message instead of an exception.</summary>
    public static bool TryRead(string text, out GameData data, out string error)
    {
        // Wraps Read and also turns conversion and reflection errors that Read lets through into a
        // message. On false, data is null and error is set; on true it is the reverse. Exceptions
        // outside the listed kinds still reach the caller.
        try { data = Read(text); error = null; return true; }
        catch (SaveFileException ex) { data = null; error = ex.Message; return false; }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException
                                       or OverflowException or NotSupportedException or MemberAccessException)
        {
            data = null;
            error = "the file holds a value that cannot be read: " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Fills target in place. A struct must arrive boxed, and the caller must go on using that same
    /// box, because SetValue writes into it. If a name occurs twice, the later value overwrites the
    /// earlier one, unlike in tables, where the first one stays.
    /// </summary>
    static void ReadInto(JsonElement obj, object target, string where)
    {
        var fields = FieldsByName(target.GetType());
        foreach (var prop in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(prop.Name, out var f)) continue;
            // The path grows with each step, as in a.b[2].c, and serves only to name the faulty
            // member in messages.
            var path = where.Length == 0 ? prop.Name : where + "." + prop.Name;
            f.SetValue(target, ReadValue(prop.Value, f.FieldType, path));
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so call sites write throw and the compiler sees
    /// that the branch ends.
    /// </summary>
    static SaveFileException Wrong(string path, string expected, JsonElement e) =>
        new($"member \"{path}\" should be {expected} but is {Describe(e)}");

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string " + Shorten(e.GetString()),
        JsonValueKind.Number => "the number " + Shorten(e.GetRawText()),
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps messages readable: a text of 41 characters or more is cut to its first 40 and marked
    /// with dots.
    /// </summary>
    static string Shorten(string s) => s.Length > 40 ? "\"" + s[..40] + "...\"" : "\"" + s + "\"";

    /// <summary>
    /// Builds a new value of type t from one element or throws, naming the path. Nested records are
    /// made afresh, not merged into the object already in the field, so a member missing inside one
    /// takes the default of its own type and not what the parent's constructor put there. Null is
    /// refused for value types because their tests come before the null check.
    /// </summary>
    static object ReadValue(JsonElement e, Type t, string path)
    {
        if (t == typeof(float)) return ReadFloat(e, path);
        if (t == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return d;
            if (e.ValueKind == JsonValueKind.String)
                switch (e.GetString()) { case "NaN": return double.NaN; case "Infinity": return double.PositiveInfinity; case "-Infinity": return double.NegativeInfinity; }
            throw Wrong(path, "a number", e);
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind == JsonValueKind.True) return true;
            if (e.ValueKind == JsonValueKind.False) return false;
            throw Wrong(path, "true or false", e);
        }
        // The kind is tested first because the TryGet calls throw on anything but a number. They
        // return false for a fraction or a value out of range, so 2.5 for an int or 300 for a byte
        // is an error and is not rounded or wrapped.
        if (t == typeof(int)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return i; throw Wrong(path, "a whole number", e); }
        if (t == typeof(byte)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var b)) return b; throw Wrong(path, "a whole number from 0 to 255", e); }
        if (t == typeof(long)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) return l; throw Wrong(path, "a whole number", e); }
        if (t == typeof(short)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetInt16(out var s)) return s; throw Wrong(path, "a whole number", e); }
        if (t == typeof(sbyte)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetSByte(out var s)) return s; throw Wrong(path, "a whole number", e); }
        if (t == typeof(uint)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var s)) return s; throw Wrong(path, "a whole number", e); }
        if (t == typeof(ushort)) { if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt16(out var s)) return s; throw Wrong(path, "a whole number", e); }
        if (t.IsEnum)
        {
            // ToObject does not check that the number belongs to a named member, so an undefined
            // value is accepted as it is.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) return Enum.ToObject(t, l);
            throw Wrong(path, "a whole number", e);
        }
        // Vectors and rotations are taken before the general struct branch, so only their
        // components are read; derived members such as magnitude are ignored.
        if (t == typeof(Vector3))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "a vector", e);
            return new Vector3(Component(e, "x", path), Component(e, "y", path), Component(e, "z", path));
        }
        if (t == typeof(Quaternion))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "a rotation", e);
            return new Quaternion(Component(e, "x", path), Component(e, "y", path), Component(e, "z", path), Component(e, "w", path));
        }
        if (t.IsValueType && !t.IsPrimitive)
        {
            // a struct record
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
            // Kept as object on purpose: unboxing it before ReadInto would fill a copy and lose
            // the values.
            var box = Activator.CreateInstance(t);
            ReadInto(e, box, path);
            return box;
        }
        if (t.IsValueType) throw new SaveFileException($"member \"{path}\" has a kind the save cannot hold");

        // reference types from here: null is allowed
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            throw Wrong(path, "a string", e);
        }
        if (t == typeof(byte[]))
        {
            if (e.ValueKind != JsonValueKind.String) throw Wrong(path, "a Base64 string", e);
            if (e.TryGetBytesFromBase64(out var bytes)) return bytes;
            throw Wrong(path, "a Base64 string", e);
        }
        if (t.IsArray && t.GetArrayRank() == 2)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array of rows", e);
            int rows = e.GetArrayLength();
            // The first pass checks that the rows have equal length before anything is allocated;
            // -1 means no row has been seen yet. The second pass fills the array.
            int cols = -1;
            foreach (var row in e.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array of rows", row);
                int c = row.GetArrayLength();
                if (cols >= 0 && c != cols) throw new SaveFileException($"member \"{path}\" has rows of different lengths");
                cols = c;
            }
            if (cols < 0) cols = 0;
            // Multiplied as long, since 100,000 x 100,000 would overflow an int and could slip
            // under the limit.
            if ((long)rows * cols > MaxElements) throw new SaveFileException($"member \"{path}\" is too large ({rows} x {cols})");
            var et = t.GetElementType();
            var arr = Array.CreateInstance(et, rows, cols);
            int r = 0;
            foreach (var row in e.EnumerateArray())
            {
                int c = 0;
                foreach (var cell in row.EnumerateArray()) { arr.SetValue(ReadValue(cell, et, $"{path}[{r}][{c}]"), r, c); c++; }
                r++;
            }
            return arr;
        }
        if (t.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", e);
            int n = e.GetArrayLength();
            if (n > MaxElements) throw new SaveFileException($"member \"{path}\" is too large ({n} entries)");
            var et = t.GetElementType();
            // the rings and per-wagon lists: filled as they are, the entry's name made only for a fault
            if (et == typeof(int))
            {
                var ints = new int[n];
                int k = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out ints[k])) throw Wrong($"{path}[{k}]", "a whole number", x);
                    k++;
                }
                return ints;
            }
            if (et == typeof(float))
            {
                var floats = new float[n];
                int k = 0;
                foreach (var x in e.EnumerateArray()) { floats[k] = FloatAt(x, path, k); k++; }
                return floats;
            }
            if (et == typeof(bool))
            {
                var bools = new bool[n];
                int k = 0;
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind == JsonValueKind.True) bools[k] = true;
                    else if (x.ValueKind != JsonValueKind.False) throw Wrong($"{path}[{k}]", "true or false", x);
                    k++;
                }
                return bools;
            }
            var arr = Array.CreateInstance(et, n);
            int i = 0;
            foreach (var x in e.EnumerateArray()) { arr.SetValue(ReadValue(x, et, $"{path}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", e);
            int n = e.GetArrayLength();
            if (n > MaxElements) throw new SaveFileException($"member \"{path}\" is too large ({n} entries)");
            var et = t.GetGenericArguments()[0];
            if (et == typeof(float))
            {
                var floats = new List<float>(n);
                int k = 0;
                foreach (var x in e.EnumerateArray()) { floats.Add(FloatAt(x, path, k)); k++; }
                return floats;
            }
            // The second argument is the list's starting capacity, so it does not regrow while
            // being filled.
            var list = (IList)Activator.CreateInstance(t, n);
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, et, $"{path}[{i++}]"));
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
            var args = t.GetGenericArguments();
            var dict = (IDictionary)Activator.CreateInstance(t);
            int n = 0;
            foreach (var prop in e.EnumerateObject())
            {
                // Counts entries as they are met, repeated keys included.
                if (++n > MaxElements) throw new SaveFileException($"member \"{path}\" is too large");
                object key;
                if (args[0] == typeof(string)) key = prop.Name;
                else if (args[0] == typeof(int))
                {
                    // Only digits with an optional sign are accepted, no spaces or separators.
                    // Different spellings can give one key: "7" and "007" both become 7, and the
                    // second is then skipped without its value being read.
                    if (!int.TryParse(prop.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var k))
                        throw new SaveFileException($"member \"{path}\" has the key \"{prop.Name}\", which is not a whole number");
                    key = k;
                }
                else throw new SaveFileException($"member \"{path}\" has a key kind the save cannot hold");
                if (dict.Contains(key)) continue; // the first entry of a name wins
                dict.Add(key, ReadValue(prop.Value, args[1], path + "." + prop.Name));
            }
            return dict;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
        object rec;
        // A private parameterless constructor is enough. It runs before ReadInto, which is how
        // members absent from the text get their made values.
        try { rec = Activator.CreateInstance(t, nonPublic: true); }
        catch (MissingMethodException) { throw new SaveFileException($"member \"{path}\" has a kind the save cannot hold"); }
        ReadInto(e, rec, path);
        return rec;
    }

    /// <summary>
    /// A missing component counts as 0, but one that is present must read as a float.
    /// </summary>
    static float Component(JsonElement obj, string name, string path) =>
        obj.TryGetProperty(name, out var c) ? ReadFloat(c, path + "." + name) : 0f;

    /// <summary>Entry k of a list of numbers (its name is made only when it does not read).</summary>
    static float FloatAt(JsonElement x, string path, int k) =>
        x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && !float.IsInfinity(f) ? f : ReadFloat(x, $"{path}[{k}]");

    static float ReadFloat(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A number too large for a float, such as 1E+39, may parse as infinity, so it is
            // refused here. Infinity is accepted only in its quoted form.
            if (e.TryGetSingle(out var f) && !float.IsInfinity(f)) return f;
            throw Wrong(path, "a number that fits a float", e);
        }
        if (e.ValueKind == JsonValueKind.String)
            switch (e.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        throw Wrong(path, "a number", e);
    }
}
