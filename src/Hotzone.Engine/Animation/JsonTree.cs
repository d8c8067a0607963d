/*
 * Turns JSON text into a tree of nodes, each keeping the 1-based line where its value starts.
 * Parse notes the byte offset of every line start, then lets the recursive Read build the nodes
 * depth first from a single forward reader. Comments and trailing commas are accepted, while
 * syntax errors surface as FormatException with the line in front.
 */
using System.Text;
using System.Text.Json;

namespace Hotzone.Engine.Animation;

/// <summary>A parsed JSON value that remembers its line, for error messages that point into the file.</summary>
internal sealed class JsonTree
{
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    /// <summary>
    /// Null unless Kind is String; a number fills Number instead, so check Kind before using
    /// either.
    /// </summary>
    public string? Text { get; private init; }
    public double Number { get; private init; }
    /// <summary>
    /// A list keeps document order and duplicate keys.
    /// </summary>
    public List<(string Key, JsonTree Value)> Members { get; } = new();
    public List<JsonTree> Items { get; } = new();

    public static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses text; syntax errors throw <see cref="FormatException"/> with "LINE: what".</summary>
    public static JsonTree Parse(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Offsets count UTF-8 bytes, not chars, because TokenStartIndex does too.
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new FormatException("1: the file is empty");
            var root = Read(ref reader, lineStarts);
            if (reader.Read()) throw new FormatException($"{LineOf(reader.TokenStartIndex, lineStarts)}: text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            throw new FormatException($"{(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
    }

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd(' ', '.');
    }

    static int LineOf(long offset, List<int> starts)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last. It goes by ref
    /// because the reader is a struct, and a copy would lose the progress.
    /// </summary>
    static JsonTree Read(ref Utf8JsonReader r, List<int> starts)
    {
        int line = LineOf(r.TokenStartIndex, starts);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTree { Kind = JsonValueKind.Object, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    // Steps from the key to its value.
                    r.Read();
                    node.Members.Add((key, Read(ref r, starts)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonTree { Kind = JsonValueKind.Array, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(Read(ref r, starts));
                return node;
            }
            case JsonTokenType.String: return new JsonTree { Kind = JsonValueKind.String, Line = line, Text = r.GetString() };
            case JsonTokenType.Number: return new JsonTree { Kind = JsonValueKind.Number, Line = line, Number = r.GetDouble() };
            case JsonTokenType.True: return new JsonTree { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False: return new JsonTree { Kind = JsonValueKind.False, Line = line };
            default: return new JsonTree { Kind = JsonValueKind.Null, Line = line };
        }
    }

    public JsonTree? this[string key]
    {
        get
        {
            // The first of duplicate keys wins. A JSON null yields a node of Kind Null, while a
            // missing key or a non-object yields null.
            foreach (var (k, v) in Members)
                if (k == key) return v;
            return null;
        }
    }
}
