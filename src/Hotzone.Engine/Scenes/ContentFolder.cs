using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>The folder a world's content files (scenes, templates, controllers, bindings, fonts) are read from: a world service.</summary>
public sealed class ContentFolder
{
    public ContentFolder(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>A path relative to the folder as a full path; a rooted path stays as it is.</summary>
    public string Resolve(string path) => Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Root, path));

    /// <summary>The content folder of <paramref name="world"/>, or null when none was set.</summary>
    public static ContentFolder? Of(World world) => world.GetService<ContentFolder>();

    /// <summary>Sets the content folder of <paramref name="world"/> and returns it.</summary>
    public static ContentFolder Set(World world, string root)
    {
        var folder = new ContentFolder(root);
        world.SetService(folder);
        return folder;
    }
}
