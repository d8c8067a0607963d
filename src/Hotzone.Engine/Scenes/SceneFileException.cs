namespace Hotzone.Engine.Scenes;

/// <summary>One problem in a scene or template file: where it is and what was expected.</summary>
public sealed record SceneFileError(string File, int Line, string ObjectPath, string Field, string Message)
{
    /// <summary>One line: <c>file:line: object path, field: message</c> (object and field left out when empty, the line when 0).</summary>
    public override string ToString()
    {
        var where = ObjectPath.Length == 0 ? "" : $" object \"{ObjectPath}\"";
        if (Field.Length > 0) where += $" field {Field}";
        var at = Line > 0 ? $"{File}:{Line}" : File;
        return where.Length == 0 ? $"{at}: {Message}" : $"{at}:{where}: {Message}";
    }
}

/// <summary>A scene or template file could not be loaded; <see cref="Errors"/> lists every problem found.</summary>
public sealed class SceneFileException : Exception
{
    public IReadOnlyList<SceneFileError> Errors { get; }

    public SceneFileException(IReadOnlyList<SceneFileError> errors)
        : base(string.Join(Environment.NewLine, errors.Select(e => e.ToString())))
    {
        Errors = errors;
    }

    public SceneFileException(SceneFileError error) : this([error]) { }
}

/// <summary>A value in a file that does not fit; thrown by readers and converters, located by the loader.</summary>
public sealed class SceneValueException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;

    /// <summary>Where inside the field the value sits, e.g. "[2].Speed"; filled in while the error travels out.</summary>
    public string FieldSuffix { get; private set; } = "";

    internal SceneValueException Within(string segment)
    {
        FieldSuffix = segment + FieldSuffix;
        return this;
    }
}
