/*
 * Pins the order in which a component's callbacks run while its object is loaded, activated,
 * disabled and destroyed. A probe component writes a labelled entry to a shared list, and the test
 * clears that list before each action and compares what the action or the next step logged. The
 * phases build on one another, so their order matters.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Static so that all probes log into one list in call order; the test puts in a fresh list
        /// before the scene loads.
        /// </summary>
        public static List<string> Events = new();
        public string Label = "";
        void Add(string what) => Events.Add($"{Label}:{what}");
        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnStart() => Add("start");
        protected internal override void OnUpdate() => Add("update");
        protected internal override void OnDisable() => Add("disable");
        protected internal override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void ActiveInstantiatedInactiveAndReEnabledFollowTheOrder()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        var events = Probe.Events = new List<string>();
        GameObject? later = null;
        Probe? toggled = null;
        host.LoadScene("s", scene =>
        {
            var a = new GameObject("a", scene);
            a.AddComponent<Probe>().Label = "a";
            var b = new GameObject("b", null);
            b.Transform.LinkParentRaw(a.Transform);
            b.AddComponent<Probe>().Label = "b";
            later = new GameObject("later", scene);
            later.AddComponent<Probe>().Label = "l";
            later.SetActive(false);
        });
        // Create and enable run object by object, not all creates first. The deactivated object
        // has logged nothing.
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable" }, events);
        events.Clear();
        host.Step();
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update" }, events);

        events.Clear();
        later!.SetActive(true);
        // Activation runs both callbacks at once, without a step; start waits for the next one.
        Assert.Equal(new[] { "l:create", "l:enable" }, events);
        events.Clear();
        host.Step();
        Assert.Contains("l:start", events);
        Assert.True(events.IndexOf("l:start") < events.IndexOf("l:update"));

        toggled = later.GetComponent<Probe>()!;
        events.Clear();
        toggled.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "l:disable" }, events.Where(e => e.StartsWith("l:")));
        events.Clear();
        toggled.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "l:enable", "l:update" }, events.Where(e => e.StartsWith("l:")));

        events.Clear();
        later.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "l:disable" }, events.Where(e => e.StartsWith("l:")));

        events.Clear();
        EngineObject.Destroy(later);
        host.Step();
        // No second disable is logged, because the deactivation above already ran it.
        Assert.Equal(new[] { "l:destroy" }, events.Where(e => e.StartsWith("l:")));
        Assert.False(later.Exists());
    }
}
