/*
 * Checks scene loading, the moment components awake while a scene is built, and singleton
 * survival. A load request only takes effect at the end of the next stepped frame, so tests step
 * before they look at the result. Where a test needs scene content, it passes a builder to the
 * fixture; that builder runs during construction and again when scene "A" is loaded.
 */
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

public class SceneTests
{
    private sealed class Service : Singleton<Service>
    {
        /// <summary>
        /// Counted per copy, so the surviving copy can prove that it was initialised only once.
        /// </summary>
        public int Inits;
        public string Tagged = "";
        protected override void OnInit() => Inits++;
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_keeps_survivors_and_applies_at_end_of_frame()
    {
        using var f = new EngineFixture();
        var local = new GameObject("local");
        var keep = new GameObject("keep");
        var keepChild = new GameObject("keepChild", keep.Transform);
        GameObject.DontDestroyOnLoad(keep);

        f.Runtime.Scenes.LoadScene("B");
        Assert.Equal("A", f.Runtime.Scenes.ActiveSceneName); // not yet
        f.Step();
        Assert.Equal("B", f.Runtime.Scenes.ActiveSceneName);
        Assert.True(local.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.False(keepChild.IsDestroyed);
        Assert.Contains(keep, f.Runtime.AllObjects());
    }

    private sealed class Configured : Component
    {
        public int Setting;
        /// <summary>
        /// Stays at -1 until Awake runs.
        /// </summary>
        public int SeenInAwake = -1;
        protected override void Awake() => SeenInAwake = Setting;
    }

    [Fact]
    public void Scene_builders_configure_components_before_their_awake()
    {
        Configured? c = null, hidden = null;
        using var f = new EngineFixture(_ =>
        {
            c = new GameObject("c").AddComponent<Configured>();
            // Set after AddComponent, yet Awake must see 7: inside a builder, awakes wait until it
            // has finished. That also lets "off" be switched off after its component was added.
            c.Setting = 7;
            var off = new GameObject("off");
            hidden = off.AddComponent<Configured>();
            off.SetActive(false);
        });
        Assert.Equal(7, c!.SeenInAwake);
        Assert.Equal(-1, hidden!.SeenInAwake); // awakes only when first switched on
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        using var f = new EngineFixture();
        Assert.Throws<ArgumentException>(() => f.Runtime.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void A_later_singleton_copy_destroys_its_object_and_the_first_keeps_its_state()
    {
        using var f = new EngineFixture(_ =>
        {
            var go = new GameObject("svc");
            go.AddComponent<Service>();
            new GameObject("other-in-same-object-scene");
        });
        var first = Service.Instance;
        first.Tagged = "first";
        f.Runtime.Scenes.LoadScene("A"); // the scene brings a second copy
        f.Step(2);
        Assert.Same(first, Service.Instance);
        Assert.Equal("first", Service.Instance.Tagged);
        // Reads only the first copy's counter; the check below shows that the second copy is gone.
        Assert.Equal(1, first.Inits);
        Assert.Single(f.Runtime.FindObjectsOfType<Service>());
    }
}
