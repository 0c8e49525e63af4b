/*
 * Tests the singleton base class that fetches its logger and asset loader from the injector when
 * Instance is first read, and that passes colour events to SetColorSetting while the component
 * lives. Two small probe classes derive from it, so that their static state is separate from that
 * of the shell's own singletons. The tests cover the launch bindings with the packaged asset
 * loader, the life of the event subscription, and a failed injection followed by a good one.
 */
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;
using Stratum.Shell;

namespace Stratum.Game.Tests.Shell;

/// <summary>Records the colour-setting arguments it receives.</summary>
public sealed class ColourProbe : SingletonPattern<ColourProbe>
{
    /// <summary>
    /// One entry per event received, holding that event's argument array.
    /// </summary>
    public readonly List<object?[]> received = new();

    protected override void SetColorSetting(object?[] args) => received.Add(args);
}

/// <summary>Only used while the asset loader is not bound.</summary>
public sealed class UnboundProbe : SingletonPattern<UnboundProbe>;

public sealed class SingletonPatternTests : ShellTestHost
{
    private const string ColourEvent = "COLOR_SETTING_CHANGE_STAGE2";

    [Fact]
    public void The_launch_bindings_let_the_flowing_tips_inject_on_first_instance_and_the_loader_serves_packaged_files()
    {
        // The bindings must exist before Instance is first read, because injection happens at that
        // moment.
        LaunchObjects.Create();
        var shell = BuildShell();
        host.Step();

        Assert.Same(shell.flowingTips, FlowingTipsScript.Instance);
        Assert.Same(LoggerAdapter.Instance, FlowingTipsScript.iLoggerHelper);
        var loader = Assert.IsType<PackagedAssetLoader>(FlowingTipsScript.iAssetLoader);
        Assert.Same(PackagedAssetLoader.Instance, loader);

        Assert.Equal(PackagedResources.LoadText("language/English.xml"), loader.LoadAssetSync("language", "English.xml", typeof(string)));
        Assert.Equal(PackagedResources.LoadBytes("language/essword.dat"), loader.LoadAssetSync("language", "essword.dat", typeof(byte[])));
        Assert.Same(SpriteLibrary.Get(ShellArt.Panel), loader.LoadUISprite("ui", ShellArt.Panel));
        Assert.Null(loader.LoadAssetSync("language", "missing.xml", typeof(string)));
        // A path that climbs out of the assets gives null, just like a missing file, and neither
        // may log an error.
        Assert.Null(loader.LoadAssetSync("..", "../../etc/passwd", typeof(string)));
        Assert.Null(loader.LoadUISprite("ui", "no such sprite"));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_started_component_hands_each_colour_event_its_arguments_until_it_is_destroyed()
    {
        var go = new GameObject("probe");
        var probe = go.AddComponent<ColourProbe>();
        // The component is added but its start has not run, so it is not subscribed yet and this
        // event must not reach it.
        EventDispatcher.DispatchEvent(ColourEvent, "before start");
        host.Step();

        EventDispatcher.DispatchEvent(ColourEvent, "red", 3);
        // An event without arguments arrives as an empty array, not as null.
        EventDispatcher.DispatchEvent(ColourEvent);
        EventDispatcher.DispatchEvent("COLOR_SETTING_CHANGE_STAGE1", "other type");
        Assert.Equal([["red", 3], []], probe.received);

        SceneObject.Destroy(go);
        // Runs a frame so that the destruction is carried out and the subscription is gone before
        // the next event.
        host.Step();
        EventDispatcher.DispatchEvent(ColourEvent, "after");
        Assert.Equal(2, probe.received.Count);
    }

    [Fact]
    public void Without_an_asset_loader_binding_the_first_instance_fails_naming_it_and_a_later_one_succeeds()
    {
        var injector = InjectorFactory.Instance;
        // The logger is bound and the loader is not, so injection gets through its first part and
        // fails in the second.
        injector.Bind<ILoggerHelper, LoggerAdapter>();
        injector.Unbind<IAssetLoader>();
        var probe = new GameObject("unbound").AddComponent<UnboundProbe>();
        try
        {
            var e = Assert.Throws<KeyNotFoundException>(() => UnboundProbe.Instance);
            Assert.Contains(typeof(IAssetLoader).FullName!, e.Message);
            Assert.Same(LoggerAdapter.Instance, UnboundProbe.iLoggerHelper);
        }
        finally
        {
            // Restored in a finally block, so the binding comes back even when a check above
            // fails.
            injector.Bind<IAssetLoader, PackagedAssetLoader>();
        }
        // The failed first read must not be remembered: this one injects again and returns the
        // same component.
        Assert.Same(probe, UnboundProbe.Instance);
        Assert.Same(PackagedAssetLoader.Instance, UnboundProbe.iAssetLoader);
    }
}
