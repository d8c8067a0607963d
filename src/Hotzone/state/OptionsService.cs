using System.Text.Json;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Input;
using Hotzone.Engine.Storage;
using Hotzone.Platform.FpKit;

namespace Hotzone.State;

/// <summary>
/// The player's options on a world: read from the data folder at start, applied at once to the mixer, the input
/// map, the on-screen controls, the window and (through <see cref="ILookPreferences"/>) the look and the view.
/// A change is applied the moment it is made; once a change has settled (no further change for
/// <see cref="SettleSeconds"/>, so a slider drag counts once) each changed option writes one log line and the
/// file is replaced atomically. The window's size and fullscreen state, however they change, are kept too.
/// </summary>
public sealed class OptionsService : IEngineSystem, ILookPreferences, IDisposable
{
    public const float SettleSeconds = 0.3f;

    readonly World world;
    readonly string? filePath;
    readonly List<string> badValues = new();
    GameOptions options, saved;
    BindingChoices? bindings;
    bool pending, installed, writable = true;
    double lastChange;

    OptionsService(World world, string? folder)
    {
        this.world = world;
        filePath = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, GameOptions.FileName);
        options = filePath is null ? new GameOptions() : Load(filePath);
        saved = options.Clone();
    }

    /// <summary>The world's options, read from its data folder on first use (defaults in memory without one).</summary>
    public static OptionsService Of(World world)
    {
        var s = world.GetService<OptionsService>();
        if (s is null)
        {
            s = new OptionsService(world, world.GetService<AppLifetime>()?.DataPath);
            world.SetService(s);
        }
        return s;
    }

    /// <summary>Adds the options to the world's frame and applies them (after the engine systems are installed).</summary>
    public static OptionsService Install(World world)
    {
        var s = Of(world);
        if (s.installed) return s;
        s.installed = true;
        world.AddSystem(s);
        world.SetService<ILookPreferences>(s);
        var input = world.GetService<InputSystem>();
        if (input is not null)
        {
            s.bindings = new BindingChoices(input.Bindings);
            foreach (var id in s.bindings.Load(s.options.Bindings)) s.badValues.Add($"Bindings.{id} (no such action)");
            s.options.Bindings = new Dictionary<string, ActionBinding>(s.bindings.Changed, StringComparer.Ordinal);
            s.saved = s.options.Clone();
        }
        if (s.badValues.Count > 0)
            world.Logger.WriteLine($"Options {s.filePath}: bad values fell back to their defaults: {string.Join("; ", s.badValues)}.");
        s.Apply();
        return s;
    }

    /// <summary>A copy of the options in force.</summary>
    public GameOptions Current => options.Clone();

    /// <summary>The rebindable actions and the player's choices (null before the input system is installed).</summary>
    public BindingChoices? Bindings => bindings;

    public string? FilePath => filePath;

    float ILookPreferences.MouseSensitivity => options.MouseSensitivity;
    float ILookPreferences.StickSensitivity => options.StickSensitivity;
    bool ILookPreferences.InvertLook => options.InvertLook;
    float ILookPreferences.FieldOfView => options.FieldOfView;

    /// <summary>Changes options: the edit runs on the options in force, which are then applied (values out of range are clamped).</summary>
    public void Change(Action<GameOptions> edit)
    {
        edit(options);
        Clamp(options);
        Apply();
        MarkChanged();
    }

    /// <summary>Sets or clears a slot of an action's controls (see <see cref="BindingChoices.Set"/>) and applies the map.</summary>
    public bool Rebind(RebindAction action, bool gamepad, int slot, InputControl? control)
    {
        if (bindings is null || !bindings.Set(action, gamepad, slot, control)) return false;
        options.Bindings = new Dictionary<string, ActionBinding>(bindings.Changed, StringComparer.Ordinal);
        Apply();
        MarkChanged();
        return true;
    }

    public void ResetBindings()
    {
        if (bindings is null) return;
        bindings.ResetAll();
        options.Bindings = new Dictionary<string, ActionBinding>(StringComparer.Ordinal);
        Apply();
        MarkChanged();
    }

    void MarkChanged()
    {
        pending = true;
        lastChange = world.Clock.RealTime;
    }

    static void Clamp(GameOptions o)
    {
        o.MasterVolume = Math.Clamp(o.MasterVolume, GameOptions.VolumeRange.Min, GameOptions.VolumeRange.Max);
        o.MusicVolume = Math.Clamp(o.MusicVolume, GameOptions.VolumeRange.Min, GameOptions.VolumeRange.Max);
        o.EffectsVolume = Math.Clamp(o.EffectsVolume, GameOptions.VolumeRange.Min, GameOptions.VolumeRange.Max);
        o.MouseSensitivity = Math.Clamp(o.MouseSensitivity, GameOptions.MouseRange.Min, GameOptions.MouseRange.Max);
        o.StickSensitivity = Math.Clamp(o.StickSensitivity, GameOptions.StickRange.Min, GameOptions.StickRange.Max);
        o.FieldOfView = Math.Clamp(o.FieldOfView, GameOptions.FieldOfViewRange.Min, GameOptions.FieldOfViewRange.Max);
    }

    /// <summary>Puts the options into the systems that honour them.</summary>
    void Apply()
    {
        var mixer = AudioSystem.Of(world).Mixer;
        mixer.MasterVolume = options.MasterVolume;
        mixer.MusicVolume = options.MusicVolume;
        mixer.EffectsVolume = options.EffectsVolume;
        if (world.GetService<InputSystem>() is { } input)
        {
            input.OnScreenControls = options.OnScreenControls;
            if (bindings is not null) input.Bindings = bindings.Apply();
        }
        if (world.GetService<WindowHost>() is { } host)
        {
            host.VSync = options.VSync;
            host.SetFullscreen(options.Fullscreen);
        }
    }

    /// <summary>How the window should open: the remembered size (or the default), fullscreen, vsync and multisampling.</summary>
    public WindowOptions WindowOptions() => new()
    {
        Width = options.WindowWidth > 0 ? options.WindowWidth : 1280,
        Height = options.WindowHeight > 0 ? options.WindowHeight : 720,
        VSync = options.VSync,
        Fullscreen = options.Fullscreen,
        Multisampling = options.Multisampling switch
        {
            MultisamplingMode.On => Multisampling.On,
            MultisamplingMode.Off => Multisampling.Off,
            _ => Multisampling.Auto,
        },
    };

    void IEngineSystem.EndFrame()
    {
        if (world.GetService<WindowHost>() is { } host) FollowWindow(host);
        if (pending && world.Clock.RealTime - lastChange >= SettleSeconds) Commit();
    }

    // F11 and window resizes change the window without the options screen: keep what they did
    void FollowWindow(WindowHost host)
    {
        bool full = host.IsFullscreen;
        if (full != options.Fullscreen)
        {
            options.Fullscreen = full;
            MarkChanged();
        }
        if (full) return;
        var (w, h) = host.Size;
        if (w > 0 && h > 0 && (w != options.WindowWidth || h != options.WindowHeight))
        {
            options.WindowWidth = w;
            options.WindowHeight = h;
            MarkChanged();
        }
    }

    /// <summary>Logs every option that changed since the last save and writes the file.</summary>
    public void Commit()
    {
        pending = false;
        var before = saved.Values().ToDictionary(v => v.Name, v => v.Value);
        var after = options.Values().ToList();
        bool any = false;
        foreach (var (name, value) in after)
        {
            if (before.Remove(name, out var old) && old == value) continue;
            world.Logger.WriteLine($"Option {name}: {old ?? "default"} -> {value}.");
            any = true;
        }
        foreach (var (name, old) in before)
        {
            world.Logger.WriteLine($"Option {name}: {old} -> default.");
            any = true;
        }
        if (!any) return;
        saved = options.Clone();
        Save();
    }

    void Save()
    {
        if (filePath is null || !writable) return;
        try { AtomicFile.Replace(filePath, options.Write); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            world.Logger.WriteLine($"Options cannot be saved to {filePath} ({e.Message}); keeping them in memory for this run.");
        }
    }

    GameOptions Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new GameOptions(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message);
            return new GameOptions();
        }
        try { return GameOptions.Read(bytes, badValues); }
        catch (JsonException e)
        {
            SetAside(path, e.Message);
            return new GameOptions();
        }
    }

    void SetAside(string path, string reason)
    {
        try
        {
            string aside = AsideFiles.Move(path);
            world.Logger.WriteLine($"Options {path} could not be read ({reason}); moved it to {aside} and started from the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            world.Logger.WriteLine($"Options {path} could not be read ({reason}) nor moved aside ({e.Message}); the defaults hold for this run.");
        }
    }

    public void Dispose()
    {
        if (pending) Commit();
    }
}
