/*
 * Tests game objects and transforms: copying, lookup by name, tag and component type, destruction,
 * hierarchy and activity. Each test builds its objects around its own headless host, acts on them
 * and steps the host where an effect needs a frame. The static lookups take no host argument, so
 * each test has its host in place before it searches. Small nested components serve as reference
 * holders, tick counters and markers for the type searches.
 */
using System.Collections;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// The fields cover references a copy must treat differently: to an object and a component
    /// within the copied tree, to an object outside it, an array mixing both, and nested data
    /// holding a reference of its own.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? Inside;
        public Holder? Peer;
        public GameObject? Outside;
        public Transform[] Points = [];
        public Record Data = new();
        public int Value;
    }

    /// <summary>
    /// Plain data rather than a component: the copy gets its own instance, and the reference inside
    /// it is remapped too.
    /// </summary>
    [Serializable]
    public sealed class Record
    {
        public GameObject? Target;
        public int Count;
    }

    [Fact]
    public void InstantiateNamesTheCopyAndRemapsReferencesInsideIt()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        GameObject? outside = null;
        host.LoadScene("s", scene => outside = new GameObject("outside", scene));
        var proto = new GameObject("enemy", null);
        var child = new GameObject("eye", null);
        child.Transform.LinkParentRaw(proto.Transform);
        var h = proto.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.Inside = child; h.Peer = hc; h.Outside = outside; h.Points = [child.Transform, outside!.Transform];
        h.Data = new Record { Target = child, Count = 3 }; h.Value = 7;

        var copy = EngineObject.Instantiate(proto);
        Assert.Equal("enemy(Clone)", copy.Name);
        var ch = copy.GetComponent<Holder>()!;
        var copiedEye = copy.Transform.GetChild(0).GameObject;
        Assert.Equal("eye", copiedEye.Name);
        // References into the copied tree now lead to the copy's own parts, while those to the
        // outside object stay as they were.
        Assert.Same(copiedEye, ch.Inside);
        Assert.Same(copiedEye.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedEye.Transform, ch.Points[0]);
        Assert.Same(outside.Transform, ch.Points[1]);
        Assert.NotSame(h.Data, ch.Data);
        Assert.Same(copiedEye, ch.Data.Target);
        Assert.Equal(7, ch.Value);
        // the prototype stays dormant and untouched
        Assert.Null(proto.Scene);
        Assert.Same(child, h.Inside);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndDestroyedReferencesCountAsMissing()
    {
        using var host = new HeadlessHost();
        GameObject? a = null, b = null;
        host.LoadScene("s", scene =>
        {
            // Two objects share a name, so the search has to move on to the second once the first
            // is inactive.
            a = new GameObject("Target", scene);
            b = new GameObject("Target", scene) { Tag = "Enemy" };
            var parent = new GameObject("parent", scene);
            var hidden = new GameObject("Hidden", null);
            hidden.Transform.LinkParentRaw(parent.Transform);
            // Only the parent is switched off, never the child itself; that is enough to keep the
            // child from being found.
            parent.SetActive(false);
        });
        Assert.Same(a, GameObject.Find("Target"));
        a!.SetActive(false);
        Assert.Same(b, GameObject.Find("Target"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(b, GameObject.FindWithTag("Enemy"));
        EngineObject.Destroy(b);
        // Destroy does not remove the object at once: it exists until the next step has run.
        Assert.True(b!.Exists());
        host.Step();
        Assert.False(b.Exists());
        Assert.Null(GameObject.Find("Target"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        GameObject? never = null;
        // Exists can be called on a null reference and answers false.
        Assert.False(never.Exists());
    }

    [Fact]
    public void DestroyAfterADelayWaitsGameTime()
    {
        using var host = new HeadlessHost(0.1f);
        GameObject? a = null;
        host.LoadScene("s", scene => a = new GameObject("a", scene));
        EngineObject.Destroy(a, 2f);
        // With frames of 0.1 s, 1.9 s fall short of the 2 s delay and another 0.2 s pass it.
        host.StepSeconds(1.9f);
        Assert.True(a.Exists());
        host.StepSeconds(0.2f);
        Assert.False(a.Exists());
    }

    [Fact]
    public void TransformHierarchyAndSiblingOrder()
    {
        using var host = new HeadlessHost();
        // The objects below are made without naming a scene, so one is loaded first.
        host.LoadScene("s", _ => { });
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(1, 0, 0);
        root.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var c1 = new GameObject("c1"); var c2 = new GameObject("c2");
        // Passing false keeps the local values, so the children take on the root's position and
        // turn.
        c1.Transform.SetParent(root.Transform, false);
        c2.Transform.SetParent(root.Transform, false);
        // The root stands at x = 1 and its forward is world +x, so two units along local z end at
        // x = 1 + 2 = 3.
        c1.Transform.LocalPosition = new Vector3(0, 0, 2);
        // local forward of a parent turned 90° right is world +x
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c1.Transform.Position) < 1e-4f);
        Assert.Equal(0, c1.Transform.GetSiblingIndex());
        // Moving c2 to the front pushes c1 out of first place.
        c2.Transform.SetSiblingIndex(0);
        Assert.Same(c2.Transform, root.Transform.GetChild(0));
        Assert.True(c1.Transform.IsChildOf(root.Transform));
        // A transform counts as a child of itself.
        Assert.True(root.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(c1.Transform));
        // re-parenting keeps the world position
        c1.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c1.Transform.Position) < 1e-4f);
        // turning by Euler angles about own axes
        var t = new GameObject("t").Transform;
        t.Rotate(0, 90, 0);
        // This pitch is about the axis the yaw has already turned. About the world x axis, the
        // forward direction, by now +x, would not move at all instead of pointing down.
        t.Rotate(90, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), t.Forward) < 1e-4f);
        t.LookAt(new Vector3(0, 0, -5));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), t.Forward) < 1e-4f);
    }

    [Fact]
    public void InactiveParentKeepsChildrenInactiveAndBehavioursIdle()
    {
        using var host = new HeadlessHost();
        var counter = 0;
        host.LoadScene("s", scene =>
        {
            var p = new GameObject("p", scene);
            var c = new GameObject("c", null);
            c.Transform.LinkParentRaw(p.Transform);
            c.AddComponent<Counting>().OnTick = () => counter++;
            p.SetActive(false);
        });
        host.Step(3);
        Assert.Equal(0, counter);
        // RootObjects lists inactive objects too, unlike Find, so the parent can be fetched here
        // and switched on.
        var p = host.ActiveScene.RootObjects.Single(o => o.Name == "p");
        p.SetActive(true);
        host.Step(3);
        // Updates begin with the first step after activation: three steps, three ticks.
        Assert.Equal(3, counter);
    }

    sealed class Counting : Component
    {
        public Action? OnTick;
        protected internal override void OnUpdate() => OnTick?.Invoke();
    }

    /// <summary>
    /// Two component types share this interface, so a search by it must gather both while a search
    /// by Marked must leave Other out.
    /// </summary>
    interface IMarked { }
    sealed class Marked : Component, IMarked { }
    sealed class Other : Component, IMarked { }

    /// <summary>
    /// Searches by component type follow every change after the first search made the type's index: components added
    /// and destroyed, objects deactivated, copied, destroyed, a scene swapped out; an interface finds its implementers.
    /// </summary>
    [Fact]
    public void SearchesByTypeFollowAddDestroyActivationAndScenes()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        GameObject a = null!, b = null!, parent = null!;
        host.LoadScene("s", scene =>
        {
            a = new GameObject("a", scene);
            a.AddComponent<Marked>();
            parent = new GameObject("parent", scene);
            b = new GameObject("b", scene);
            b.Transform.SetParent(parent.Transform, false);
            b.AddComponent<Marked>();
        });
        // Names are sorted, so the order of the search results plays no part, and an object is
        // listed once for each matching component. The cast goes through object because T may be
        // an interface.
        string Names<T>() where T : class => string.Join(",", GameObject.FindAll<T>().Select(c => ((Component)(object)c).GameObject.Name).Order());
        Assert.Equal("a,b", Names<Marked>());                     // the first search indexes the type
        Assert.Equal("a,b", Names<IMarked>());

        var late = new GameObject("late", host.ActiveScene);
        late.AddComponent<Marked>();                              // added after the index was made
        late.AddComponent<Other>();
        Assert.Equal("a,b,late", Names<Marked>());
        Assert.Equal("a,b,late,late", Names<IMarked>());

        parent.SetActive(false);                                 // inactive: not found, still indexed
        Assert.Equal("a,late", Names<Marked>());
        // Disabled while its object is inactive: switching the parent back on must not make the
        // component findable until it is enabled again.
        b.GetComponent<Marked>()!.Enabled = false;
        parent.SetActive(true);
        Assert.Equal("a,late", Names<Marked>());
        b.GetComponent<Marked>()!.Enabled = true;
        Assert.Equal("a,b,late", Names<Marked>());

        EngineObject.DestroyImmediate(late.GetComponent<Marked>()!);
        Assert.Equal("a,b", Names<Marked>());
        // The object late is still found by the interface, through its Other component.
        Assert.Equal("a,b,late", Names<IMarked>());
        var copy = EngineObject.Instantiate(a);
        Assert.Equal("a,a(Clone),b", Names<Marked>());
        EngineObject.DestroyImmediate(a);
        Assert.Equal("a(Clone),b", Names<Marked>());
        // Either remaining object may come first.
        Assert.Contains(GameObject.FindFirst<Marked>()!.GameObject, new[] { copy, b });

        var into = new List<Marked>();
        GameObject.FindAll(into);
        // This overload fills the caller's list; the copy and b are what is left.
        Assert.Equal(2, into.Count);

        host.LoadScene("empty", _ => { });                        // the old scene's components leave the index
        Assert.Empty(GameObject.FindAll<IMarked>());
        Assert.Null(GameObject.FindFirst<Marked>());
    }
}
