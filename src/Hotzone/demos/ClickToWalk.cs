using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.UI;

namespace Hotzone.Demos;

/// <summary>
/// Sends the demo's agents around: a left click on the world (not on the UI) casts a ray from the main camera through
/// the mouse against the physics world and sends every selected <see cref="DemoAgent"/> to the point hit (running with
/// Shift held); <see cref="Gather"/> runs every agent to <see cref="GatherPoint"/>, <see cref="Scatter"/> walks each to
/// a random point of its own mesh region. The buttons of the demo panel call these by name.
/// </summary>
public sealed class ClickToWalk : Component
{
    public Transform? GatherPoint;
    /// <summary>Moved to the last point clicked.</summary>
    public Transform? Marker;
    /// <summary>Layers the click ray can hit.</summary>
    public LayerMask ClickMask = LayerMask.All;
    public float MaxDistance = 500f;
    /// <summary>Gathered agents stand on a ring of this radius around the point, so they do not crowd one spot.</summary>
    public float GatherSpacing = 1.1f;

    /// <summary>The last world point a click sent the agents to.</summary>
    public Vector3? LastTarget { get; private set; }

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(MouseButton.Left)) return;
        var ui = World.Current.GetService<UiSystem>();
        if (ui is { PointerOverUi: true }) return;
        bool run = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        ClickAt(Input.MousePosition, ui?.ScreenSize ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), run);
    }

    /// <summary>Casts from the main camera through a screen point and sends the selected agents to what it hits; false when it hits nothing.</summary>
    public bool ClickAt(Vector2 screenPoint, Vector2 screenSize, bool run = false)
    {
        var cam = Camera.Main;
        if (cam is null) return false;
        var (origin, dir) = ScreenRay.From(cam, screenSize, screenPoint);
        if (!Physics.Raycast(origin, dir, out var hit, MaxDistance, ClickMask, QueryTriggers.Ignore)) return false;
        SendSelected(hit.Point, run);
        return true;
    }

    /// <summary>Sends every selected agent to <paramref name="point"/>.</summary>
    public void SendSelected(Vector3 point, bool run = false)
    {
        LastTarget = point;
        if (Marker.Exists()) Marker!.Position = point;
        var agents = Agents();
        int n = 0;
        foreach (var a in agents) if (a.Selected) n++;
        int i = 0;
        foreach (var a in agents)
            if (a.Selected) a.GoTo(point + RingOffset(i++, n), run);
    }

    /// <summary>Every agent runs to the gather point (or to where this object stands without one).</summary>
    public void Gather()
    {
        var p = GatherPoint.Exists() ? GatherPoint!.Position : Transform.Position;
        var agents = Agents();
        for (int i = 0; i < agents.Count; i++) agents[i].GoTo(p + RingOffset(i, agents.Count), run: true);
        Log.Write($"Physics demo: {agents.Count} agents gather at ({p.X:0.#}, {p.Z:0.#}).");
    }

    /// <summary>Every agent walks to a random point of the mesh region it stands in.</summary>
    public void Scatter()
    {
        var mesh = World.Current.GetService<NavigationSystem>()?.NavMesh;
        if (mesh is null) return;
        foreach (var a in Agents())
            if (DemoAgent.RandomPoint(mesh, a.Region) is { } p) a.GoTo(p, run: false);
    }

    Vector3 RingOffset(int i, int n)
    {
        if (n <= 1) return Vector3.Zero;
        float r = GatherSpacing * MathF.Max(1f, n / 5f);
        float ang = 2f * MathF.PI * i / n;
        return new Vector3(MathF.Cos(ang) * r, 0f, MathF.Sin(ang) * r);
    }

    static List<DemoAgent> Agents()
    {
        var all = GameObject.FindAll<DemoAgent>();
        all.RemoveAll(a => !a.IsActiveAndEnabled);
        return all;
    }
}
