using Hotzone.Characters;
using Hotzone.Engine.Scenes;
using Hotzone.Sounds;

namespace Hotzone.Cli;

/// <summary>
/// What the game asks of its content folder besides well-formed files: the scenes it loads by build index, the files
/// its code loads by name (build settings, input bindings, the characters' animator controllers), its own checkers,
/// clips and sounds. Checked in full by <c>--validate-content</c>, and the named parts at every start.
/// </summary>
public static class GameContent
{
    /// <summary>The build indexes the game loads by number.</summary>
    public static IReadOnlyDictionary<int, string> RequiredScenes { get; } = new Dictionary<int, string>
    {
        [GameScenes.FrontEnd] = "the front end",
        [GameScenes.Play] = "the play scene",
        [GameScenes.ThrowableShop] = "the throwable shop",
        [GameScenes.CharacterShop] = "the character shop",
    };

    /// <summary>The content files the game's code reads by path.</summary>
    public static IReadOnlyList<string> RequiredFiles { get; } =
    [
        State.BuildSettings.FileName,
        "input.json",
        .. Enum.GetValues<CharacterKind>().Select(CharacterModels.ControllerPath).Distinct(),
    ];

    public static ContentRules Rules { get; } = new()
    {
        Checkers = [State.BuildSettings.Checker],
        Clips = CharacterModels.Clips,
        Sounds = GameSounds.Bank,
        RequiredScenes = RequiredScenes,
        RequiredFiles = RequiredFiles,
    };

    /// <summary>Every error of the content folder, one line each.</summary>
    public static IReadOnlyList<string> Validate(string contentRoot) => SceneFiles.ValidateAll(contentRoot, Rules);

    /// <summary>The start's checks (see <see cref="SceneFiles.CheckAtStart"/>): every problem found.</summary>
    public static IReadOnlyList<SceneFileError> CheckAtStart(string contentRoot) => SceneFiles.CheckAtStart(contentRoot, Rules);
}
