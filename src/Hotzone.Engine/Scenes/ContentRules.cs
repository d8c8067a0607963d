namespace Hotzone.Engine.Scenes;

/// <summary>
/// What a game asks of its content beyond the file formats, for <see cref="SceneFiles.ValidateAll"/>: checkers for
/// its own files, the clips and sounds files may name, the build indexes its code loads by number and the files
/// its code loads by path.
/// </summary>
public sealed record ContentRules
{
    /// <summary>Checkers asked before the engine's own (<see cref="SceneFiles.StandardCheckers"/>).</summary>
    public IReadOnlyList<SceneFiles.ContentChecker> Checkers { get; init; } = [];
    /// <summary>The clips controllers may name; the engine's standard clips when null.</summary>
    public Animation.ClipLibrary? Clips { get; init; }
    /// <summary>The sounds files may name.</summary>
    public Audio.SoundBank? Sounds { get; init; }
    /// <summary>Build indexes the code loads by number, with what each scene is ("the play scene"): the build list must hold each.</summary>
    public IReadOnlyDictionary<int, string> RequiredScenes { get; init; } = new Dictionary<int, string>();
    /// <summary>Files the code reads by path, relative to the content folder: each must exist (and passes the checker that claims it).</summary>
    public IReadOnlyList<string> RequiredFiles { get; init; } = [];
}
