using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hotzone.Engine.Scenes;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>One property of a JSON object, with the line its name stands on.</summary>
public readonly record struct JsonProperty(string Name, JsonValueView Value, int Line);

/// <summary>
/// A read-only JSON value that remembers its line and column (1-based), read by <see cref="JsonTree"/>.
/// The Get* accessors throw <see cref="SceneValueException"/> naming what was expected.
/// </summary>
public sealed class JsonValueView
{
    readonly string? text;
    readonly double number;
    readonly bool flag;
    readonly JsonProperty[]? properties;
    readonly JsonValueView[]? items;

    public JsonKind Kind { get; }
    public int Line { get; }
    public int Column { get; }

    internal JsonValueView(JsonKind kind, int line, int column, string? text = null, double number = 0, bool flag = false,
        JsonProperty[]? properties = null, JsonValueView[]? items = null)
    {
        Kind = kind;
        Line = line;
        Column = column;
        this.text = text;
        this.number = number;
        this.flag = flag;
        this.properties = properties;
        this.items = items;
    }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsString => Kind == JsonKind.String;
    /// <summary>A finite number (a number too large for a double, such as 1e400, is none).</summary>
    public bool IsNumber => Kind == JsonKind.Number && double.IsFinite(number);

    public IReadOnlyList<JsonProperty> Properties => properties ?? [];
    public IReadOnlyList<JsonValueView> Items => items ?? [];
    /// <summary>Items of an array or properties of an object.</summary>
    public int Count => items?.Length ?? properties?.Length ?? 0;

    /// <summary>The value of a property of an object, or null when absent (or this is no object).</summary>
    public JsonValueView? this[string name]
    {
        get
        {
            if (properties is null) return null;
            foreach (var p in properties)
                if (p.Name == name) return p.Value;
            return null;
        }
    }

    public bool Has(string name) => this[name] is not null;

    public string GetString() => Kind == JsonKind.String ? text! : throw Expected("a string");

    public bool GetBool() => Kind == JsonKind.Bool ? flag : throw Expected("true or false");

    public double GetDouble() => IsNumber ? number : throw Expected("a number");

    public float GetFloat()
    {
        double d = GetDouble();
        if (Math.Abs(d) > float.MaxValue) throw Expected("a number within float range");
        return (float)d;
    }

    public long GetLong(long min = long.MinValue, long max = long.MaxValue)
    {
        if (!IsNumber || number != Math.Floor(number)) throw Expected("a whole number");
        if (number < min || number > max) throw Expected($"a whole number in {min}..{max}");
        return (long)number;
    }

    public int GetInt() => (int)GetLong(int.MinValue, int.MaxValue);

    /// <summary>The items of an array, checking the count when bounds are given.</summary>
    public IReadOnlyList<JsonValueView> GetArray(int minCount = 0, int maxCount = int.MaxValue, string? what = null)
    {
        if (Kind != JsonKind.Array || items!.Length < minCount || items.Length > maxCount)
            throw Expected(what ?? (minCount == maxCount ? $"an array of {minCount}" : "an array"));
        return items;
    }

    public IReadOnlyList<JsonProperty> GetObject(string? what = null) =>
        Kind == JsonKind.Object ? properties! : throw Expected(what ?? "an object");

    /// <summary>Fails on the first property whose name is not in <paramref name="allowed"/>.</summary>
    public void ExpectOnly(params string[] allowed)
    {
        foreach (var p in GetObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new SceneValueException(p.Value.Line, $"unknown key \"{p.Name}\"; expected one of {string.Join(", ", allowed)}");
    }

    /// <summary>An error at this value: expected something else than what is here.</summary>
    public SceneValueException Expected(string what) => new(Line, $"expected {what}, found {Describe()}");

    /// <summary>A short description of the value for error messages.</summary>
    public string Describe()
    {
        string s = Kind switch
        {
            JsonKind.Object => "an object",
            JsonKind.Array => $"an array of {items!.Length}",
            JsonKind.String => JsonSerializer.Serialize(text),
            JsonKind.Number => text is null ? number.ToString("R", CultureInfo.InvariantCulture) : $"{text} (too large: it reads as infinity)",
            JsonKind.Bool => flag ? "true" : "false",
            _ => "null",
        };
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    /// <summary>A canonical text of the value (no whitespace, keys in written order); equal descriptions give equal text.</summary>
    public string ToCanonicalText()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    void Write(StringBuilder sb)
    {
        switch (Kind)
        {
            case JsonKind.Object:
                sb.Append('{');
                for (int i = 0; i < properties!.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(JsonSerializer.Serialize(properties[i].Name)).Append(':');
                    properties[i].Value.Write(sb);
                }
                sb.Append('}');
                break;
            case JsonKind.Array:
                sb.Append('[');
                for (int i = 0; i < items!.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    items[i].Write(sb);
                }
                sb.Append(']');
                break;
            default:
                sb.Append(Describe());
                break;
        }
    }

    public override string ToString() => Describe();
}

/// <summary>Reads JSON (comments and trailing commas allowed) into <see cref="JsonValueView"/> trees that keep line numbers.</summary>
public static class JsonTree
{
    /// <summary>Parses the whole text; throws <see cref="SceneValueException"/> with the line of a syntax error.</summary>
    public static JsonValueView Parse(string json) => Parse(Encoding.UTF8.GetBytes(json));

    public static JsonValueView Parse(byte[] utf8)
    {
        var bytes = utf8.AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) throw new SceneValueException(1, "the file is empty; expected a JSON value");
        var lines = new LineMap(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read()) throw new SceneValueException(1, "expected a JSON value, found an empty file");
            var root = ReadValue(ref reader, lines);
            if (reader.Read())
            {
                var (line, _) = lines.At(reader.TokenStartIndex);
                throw new SceneValueException(line, "expected the end of the file after the top-level value");
            }
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            throw new SceneValueException(line, "malformed JSON: " + TrimReaderMessage(e.Message));
        }
    }

    static string TrimReaderMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    static JsonValueView ReadValue(ref Utf8JsonReader reader, LineMap lines)
    {
        var (line, column) = lines.At(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<JsonProperty>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (nameLine, _) = lines.At(reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    foreach (var p in props)
                        if (p.Name == name) throw new SceneValueException(nameLine, $"duplicate key \"{name}\"");
                    reader.Read();
                    props.Add(new JsonProperty(name, ReadValue(ref reader, lines), nameLine));
                }
                return new JsonValueView(JsonKind.Object, line, column, properties: props.ToArray());
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<JsonValueView>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader, lines));
                return new JsonValueView(JsonKind.Array, line, column, items: list.ToArray());
            }
            case JsonTokenType.String:
                return new JsonValueView(JsonKind.String, line, column, text: reader.GetString());
            case JsonTokenType.Number:
            {
                double number = reader.GetDouble();
                // a number past double range reads as infinity: kept with its text, it is no number to any reader
                string? text = double.IsFinite(number) ? null : Encoding.UTF8.GetString(reader.ValueSpan);
                return new JsonValueView(JsonKind.Number, line, column, text: text, number: number);
            }
            case JsonTokenType.True:
                return new JsonValueView(JsonKind.Bool, line, column, flag: true);
            case JsonTokenType.False:
                return new JsonValueView(JsonKind.Bool, line, column, flag: false);
            case JsonTokenType.Null:
                return new JsonValueView(JsonKind.Null, line, column);
            default:
                throw new SceneValueException(line, $"unexpected {reader.TokenType}");
        }
    }

    /// <summary>Byte offsets of line starts, for turning a token's offset into line and column.</summary>
    readonly ref struct LineMap
    {
        readonly List<long> starts;

        public LineMap(ReadOnlySpan<byte> bytes)
        {
            starts = new List<long> { 0 };
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        }

        public (int line, int column) At(long offset)
        {
            int i = starts.BinarySearch(offset);
            if (i < 0) i = ~i - 1;
            return (i + 1, (int)(offset - starts[i]) + 1);
        }
    }
}
