using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hotzone.Engine.Storage;

/// <summary>
/// Settings kept in <c>settings.json</c> in a folder: a JSON object of key → 32-bit integer.
/// Reads come from memory; each changing write replaces the file atomically (temporary file in the same
/// folder, flushed to disk, renamed over the store), so a crash leaves either the old or the new file.
/// A file that cannot be read is moved aside to <c>settings.json.bad-&lt;UTC time&gt;</c> and the store starts
/// empty; when the folder cannot be written the store keeps working in memory. Each case logs one line.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Action<string> log;

    public string Folder { get; }
    public string FilePath { get; }
    string TempPath => FilePath + ".tmp";

    /// <summary>False once the folder turned out not to be writable; values then live in memory only.</summary>
    public bool IsPersistent { get; private set; } = true;

    /// <summary>Where an unreadable store was moved at open, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public FileSettingsStore(string folder, Action<string>? log = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.log = log ?? (_ => { });
        Load();
    }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        if (IsPersistent) Save();
    }

    public IReadOnlyDictionary<string, int> Values => values;

    void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // a fresh installation
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        if (!TryParse(bytes, values, out string? error))
        {
            values.Clear();
            SetAside(error);
        }
    }

    /// <summary>Reads a store file into <paramref name="into"/>; on failure says what is wrong and where.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into, out string error)
    {
        error = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object of key to integer, found {root.ValueKind}";
                return false;
            }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    error = $"the value of \"{p.Name}\" is not a 32-bit integer: {Clip(p.Value.GetRawText())}";
                    return false;
                }
                into[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // a key with a broken escape (lone surrogate)
            error = e.Message;
            return false;
        }
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        string target = $"{FilePath}.bad-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.bad-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            log($"Settings store {FilePath} could not be read ({reason}); moved it to {target} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leave the unreadable file untouched rather than overwrite it.
            IsPersistent = false;
            log($"Settings store {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); started from defaults, keeping settings in memory for this run.");
        }
    }

    void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsPersistent = false;
            try { File.Delete(TempPath); }
            catch (Exception) { /* the folder is not ours to clean */ }
            log($"Settings cannot be saved to {FilePath} ({e.Message}); keeping them in memory for this run.");
        }
    }

    void Write(Stream stream)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        foreach (var k in keys) writer.WriteNumber(k, values[k]);
        writer.WriteEndObject();
        writer.Flush();
        stream.Write("\n"u8);
    }
}
