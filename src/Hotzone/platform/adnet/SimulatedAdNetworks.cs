using Hotzone.Engine.Core;

namespace Hotzone.Platform.AdNet;

/// <summary>
/// Two ad networks of our own that behave like real ones without a server: a load takes time, brings an ad or
/// not, and a loaded ad may fail when shown, as the settings say per kind of ad; what they show is drawn on
/// the <see cref="AdScreen"/> over the game. Everything runs on real time (ads play on while the game is paused)
/// and every chance is drawn from a stream of the world's seed of its own, so a run with a seed is repeatable and
/// the ads, whose loads end at moments of real time, never shift the game's own random draws.
/// Installed once per world; it is also the world's <see cref="IPrimaryAdNetwork"/> and <see cref="IVideoAdNetwork"/>.
/// </summary>
public sealed class SimulatedAdNetworks : IEngineSystem
{
    readonly World world;
    readonly PriorityQueue<Action, (double due, long order)> due = new();
    long order;
    readonly HashSet<string> warned = new();
    Random? random;
    int randomSeed;

    /// <summary>The behaviour of both networks; read at every load, so a change counts from the next one.</summary>
    public AdNetworkSettings Settings { get; set; }

    /// <summary>What the ads show.</summary>
    public IAdCreatives Creatives { get; set; }

    public SimulatedPrimaryNetwork Primary { get; }
    public SimulatedVideoNetwork Video { get; }
    public AdScreen Screen { get; }

    SimulatedAdNetworks(World world, AdNetworkSettings settings, IAdCreatives creatives)
    {
        this.world = world;
        Settings = settings;
        Creatives = creatives;
        Screen = new AdScreen(world, () => Creatives);
        Primary = new SimulatedPrimaryNetwork(this);
        Video = new SimulatedVideoNetwork(this);
    }

    /// <summary>Installs the networks on the world, or gives the installed ones the new settings and creatives.</summary>
    public static SimulatedAdNetworks Install(World world, AdNetworkSettings settings, IAdCreatives? creatives = null)
    {
        if (world.GetService<SimulatedAdNetworks>() is { } installed)
        {
            installed.Settings = settings;
            if (creatives is not null) installed.Creatives = creatives;
            return installed;
        }
        var n = new SimulatedAdNetworks(world, settings, creatives ?? new PlainCreatives());
        world.AddSystem(n);
        world.SetService<IPrimaryAdNetwork>(n.Primary);
        world.SetService<IVideoAdNetwork>(n.Video);
        return n;
    }

    /// <summary>The world's networks; a world without them gets networks with no ad units (only test units fill).</summary>
    public static SimulatedAdNetworks Of(World world) => world.GetService<SimulatedAdNetworks>() ?? Install(world, new AdNetworkSettings());

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (at the earliest, at the end of this frame).</summary>
    internal void After(float seconds, Action action) => due.Enqueue(action, (world.Clock.RealTime + Math.Max(0f, seconds), order++));

    /// <summary>The ads' random stream, made from the world's seed (again when the world is reseeded).</summary>
    Random Random
    {
        get
        {
            if (random is null || randomSeed != world.Seed)
            {
                randomSeed = world.Seed;
                random = new Random(unchecked(randomSeed * 31 + 0x0AD5));
            }
            return random;
        }
    }

    /// <summary>True with chance <paramref name="rate"/>; 0 and 1 draw nothing.</summary>
    internal bool Chance(float rate) => rate >= 1f || (rate > 0f && Random.NextDouble() < rate);

    /// <summary>Which of the format's creatives an ad shows.</summary>
    internal int PickCreative(AdFormat format)
    {
        int count = Creatives.Count(format);
        return count <= 1 ? 0 : Random.Next(count);
    }

    /// <summary>A log line, once per run and <paramref name="key"/>.</summary>
    internal void WarnOnce(string key, string line)
    {
        if (warned.Add(key)) world.Logger.WriteLine(line);
    }

    internal void Log(string line) => world.Logger.WriteLine(line);

    void IEngineSystem.AfterLateUpdate()
    {
        double now = world.Clock.RealTime;
        while (due.TryPeek(out var action, out var at) && at.due <= now)
        {
            due.Dequeue();
            action();
        }
        Screen.Tick(world.Clock.RealDeltaTime);
    }
}
