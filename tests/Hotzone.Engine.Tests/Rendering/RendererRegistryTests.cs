/*
 * Checks that the renderer's count of drawable components follows what is enabled in the world,
 * and that it picks the active lighting and sky colour. One test adds the Renderer before the
 * scene, so components register as they come and go. The other adds it afterwards, so it has to
 * find what is already enabled. The counts are read straight after each change, except for
 * destruction, which is followed by a step.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Rendering;

/// <summary>The renderer's list of what to draw, kept by enable and disable; headless, so nothing is drawn.</summary>
public class RendererRegistryTests
{
    /// <summary>
    /// Gives the renderer a mesh, as a drawable object would have.
    /// </summary>
    static MeshRenderer AddRenderer(GameObject go)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(1, 1, 1);
        return r;
    }

    [Fact]
    public void Renderers_join_and_leave_with_enable_activation_and_destruction()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        var renderer = host.World.AddSystem(new Renderer(host.World));
        MeshRenderer a = null!, b = null!, child = null!;
        GameObject parent = null!;
        host.LoadScene("s", scene =>
        {
            a = AddRenderer(new GameObject("a", scene));
            b = AddRenderer(new GameObject("b", scene));
            parent = new GameObject("parent", scene);
            var c = new GameObject("child", scene);
            c.Transform.SetParent(parent.Transform, false);
            child = AddRenderer(c);
        });
        Assert.Equal(3, renderer.RendererCount);

        a.Enabled = false;
        Assert.Equal(2, renderer.RendererCount);
        // The child's own Enabled flag is untouched; it leaves because its parent is inactive, and
        // comes back with it.
        parent.SetActive(false);                        // deactivating an ancestor takes the child out
        Assert.Equal(1, renderer.RendererCount);
        a.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(3, renderer.RendererCount);
        a.Enabled = true;                               // no double registration
        Assert.Equal(3, renderer.RendererCount);

        EngineObject.Destroy(b.GameObject);
        // The count is read after a step, once the destruction has been carried out: 3 - 1 = 2.
        host.Step(1);
        Assert.Equal(2, renderer.RendererCount);
        // A copy registers at once, without a step.
        var copy = EngineObject.Instantiate(a.GameObject);
        Assert.Equal(3, renderer.RendererCount);
        Assert.True(copy.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);

        host.LoadScene("empty", _ => { });              // the old scene's renderers go with it
        Assert.Equal(0, renderer.RendererCount);
        host.Step(2);                                   // drawing without a window is a no-op
    }

    [Fact]
    public void A_renderer_added_late_finds_what_is_already_enabled_and_picks_the_sky()
    {
        using var host = new HeadlessHost();
        SceneLighting lighting = null!;
        Camera camera = null!;
        host.LoadScene("s", scene =>
        {
            AddRenderer(new GameObject("a", scene));
            // Disabled before the renderer exists, so the late search must leave it out; the count
            // below is 1, not 2.
            AddRenderer(new GameObject("off", scene)).Enabled = false;
            camera = new GameObject("cam", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // The camera's background and the lighting's sky differ, so the result shows which of
            // them was used.
            camera.Background = Color.Black;
            lighting = new GameObject("env", scene).AddComponent<SceneLighting>();
            lighting.Sky = Color.Magenta;
            new GameObject("sun", scene).AddComponent<DirectionalLight>();
        });
        var renderer = host.World.AddSystem(new Renderer(host.World));
        Assert.Equal(1, renderer.RendererCount);
        Assert.Same(lighting, renderer.ActiveLighting);
        Assert.NotNull(renderer.ActiveLight);
        // An active lighting's sky wins over the camera's background.
        Assert.Equal(Color.Magenta, Renderer.SkyColor(renderer.ActiveLighting, camera));

        lighting.Enabled = false;
        // Disabling the lighting takes effect at once, and with null passed in SkyColor falls back
        // to the camera's black.
        Assert.Null(renderer.ActiveLighting);
        Assert.Equal(Color.Black, Renderer.SkyColor(renderer.ActiveLighting, camera));
    }
}
