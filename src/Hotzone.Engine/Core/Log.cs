namespace Hotzone.Engine.Core;

/// <summary>Plain log lines: standard output, log.txt in the data folder, and an in-memory capture for tests.</summary>
public sealed class Logger : IDisposable
{
    readonly object gate = new();
    StreamWriter? file;
    List<string>? captured;
    HashSet<string>? said;

    public bool ToStandardOutput { get; set; } = true;

    /// <summary>Also write to a file (appends; created with its folder when missing). Failure is reported once and the log goes on without the file.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                WriteLine($"Log file {path} cannot be written ({e.Message}); logging to standard output only.");
            }
        }
    }

    /// <summary>Keeps every line in memory from now on.</summary>
    public void StartCapture()
    {
        lock (gate) captured ??= new List<string>();
    }

    public IReadOnlyList<string> Captured
    {
        get { lock (gate) return captured is null ? Array.Empty<string>() : captured.ToArray(); }
    }

    public void ClearCapture()
    {
        lock (gate) captured?.Clear();
    }

    public void WriteLine(string line)
    {
        lock (gate)
        {
            captured?.Add(line);
            if (ToStandardOutput) Console.Out.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
    }

    /// <summary>Writes <paramref name="line"/> the first time it is given for <paramref name="key"/>, and never again in this log.</summary>
    public void WriteOnce(string key, string line)
    {
        lock (gate)
            if (!(said ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) return;
        WriteLine(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>The running world's log.</summary>
public static class Log
{
    static readonly Logger fallback = new();

    public static Logger Current => World.CurrentOrNull?.Logger ?? fallback;

    public static void Write(string line) => Current.WriteLine(line);
}
