/*
 * Exercises InjectorFactory, which maps an interface to an implementation and fills properties
 * marked with Inject from that map. The factory is a shared instance, so the constructor removes
 * the bindings under test and Dispose puts back the logger and asset loader bindings. The small
 * greeter and holder types exist to tell the cases apart: with or without a shared Instance,
 * public or private, static or inherited.
 */
using Stratum.Foundation;
using Stratum.Logging;

namespace Stratum.Game.Tests.Foundation;

public interface IGreeter
{
    string Hello();
}

/// <summary>
/// Has no static Instance, so it can serve a fresh injection but not a SINGLETON one.
/// </summary>
public sealed class PlainGreeter : IGreeter
{
    public string Hello() => "plain";
}

/// <summary>
/// The static Instance is what a SINGLETON property receives, while the implicit public constructor
/// still allows fresh objects.
/// </summary>
public sealed class SharedGreeter : IGreeter
{
    public static SharedGreeter Instance { get; } = new();

    public string Hello() => "shared";
}

public sealed class TestAssetLoader : IAssetLoader
{
    public static TestAssetLoader Instance { get; } = new();

    public object? LoadAssetSync(string assetBundleName, string assetName, Type type) => null;
    public object? LoadUISprite(string assetBundleName, string assetName) => null;
    public object? LoadUI(string assetBundleName, string assetName, Type type) => null;
    public object? loadUIObject(string assetBundleName, string assetName, Type type) => null;
    public void UnloadUnusedAssets() { }
}

/// <summary>
/// Reflection on a derived type does not return private properties of its base, so filling this one
/// requires a walk up the base types. FromBase makes the result visible.
/// </summary>
public class GreeterHolderBase
{
    [Inject]
    private IGreeter? BaseGreeter { get; set; }

    public IGreeter? FromBase => BaseGreeter;
}

public sealed class GreeterHolder : GreeterHolderBase
{
    [Inject(InjectType.SINGLETON)]
    public IGreeter? Shared { get; set; }

    [Inject]
    internal IGreeter? Fresh { get; set; }

    public IGreeter? NotMarked { get; set; }
}

public static class StaticHolder
{
    [Inject(InjectType.SINGLETON)]
    public static IGreeter? Greeter { get; set; }
}

public sealed class InjectorTests : IDisposable
{
    private readonly InjectorFactory injector = InjectorFactory.Instance;

    public InjectorTests()
    {
        injector.Unbind<IGreeter>();
        // One test needs the asset loader to be missing, and a binding left in the shared factory
        // would hide that failure.
        injector.Unbind<IAssetLoader>();
    }

    public void Dispose()
    {
        injector.Unbind<IGreeter>();
        // Back to what the launch components bind.
        injector.Bind<ILoggerHelper, LoggerAdapter>();
        injector.Bind<IAssetLoader, PackagedAssetLoader>();
    }

    [Fact]
    public void Binding_twice_keeps_the_last_implementation()
    {
        injector.Bind<IGreeter, PlainGreeter>();
        injector.Bind<IGreeter, PlainGreeter>();
        injector.Bind<IGreeter, SharedGreeter>();

        Assert.Equal(typeof(SharedGreeter), injector.BindCache[typeof(IGreeter)]);
    }

    [Fact]
    public void A_common_object_with_only_the_logger_bound_gets_the_adapter_then_fails_on_the_asset_loader()
    {
        injector.Bind<ILoggerHelper, LoggerAdapter>();
        // CommonObject injects itself in its constructor, which throws here. Creating the object
        // without running the constructor leaves an instance that can be inspected after the
        // failure.
        var probe = (CommonObject)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(CommonObject));

        var error = Assert.Throws<KeyNotFoundException>(() => injector.Inject(probe));

        // Properties filled before the failure keep their values; injection does not roll back.
        Assert.Same(LoggerAdapter.Instance, probe.iLoggerHelper);
        Assert.Null(probe.iAssetLoader);
        Assert.Contains(typeof(IAssetLoader).FullName!, error.Message);
        Assert.Throws<KeyNotFoundException>(() => new CommonObject());
    }

    [Fact]
    public void A_common_object_is_filled_once_both_interfaces_are_bound()
    {
        injector.Bind<ILoggerHelper, LoggerAdapter>();
        injector.Bind<IAssetLoader, TestAssetLoader>();

        var obj = new CommonObject();

        Assert.Same(LoggerAdapter.Instance, obj.iLoggerHelper);
        Assert.Same(TestAssetLoader.Instance, obj.iAssetLoader);
    }

    [Fact]
    public void Marked_properties_of_every_visibility_and_base_class_are_filled_by_their_inject_type()
    {
        injector.Bind<IGreeter, SharedGreeter>();
        var holder = new GreeterHolder();

        injector.Bind<IGreeter, PlainGreeter>();
        // The holder has a SINGLETON property, and PlainGreeter offers no Instance to put into it.
        Assert.Throws<MissingMemberException>(() => injector.Inject(holder));

        injector.Bind<IGreeter, SharedGreeter>();
        injector.Inject(holder);
        Assert.Same(SharedGreeter.Instance, holder.Shared);
        // Without an inject type the property gets an object of its own, so its type matches but
        // it is not the shared instance.
        Assert.IsType<SharedGreeter>(holder.Fresh);
        Assert.NotSame(SharedGreeter.Instance, holder.Fresh);
        Assert.IsType<SharedGreeter>(holder.FromBase);
        Assert.Null(holder.NotMarked);
    }

    [Fact]
    public void Static_properties_are_set_on_the_type()
    {
        injector.Bind<IGreeter, SharedGreeter>();

        injector.InjectStatic(typeof(StaticHolder));

        Assert.Same(SharedGreeter.Instance, StaticHolder.Greeter);
        // A static property outlives the test, so it is cleared for whoever reads it next.
        StaticHolder.Greeter = null;
    }

    [Fact]
    public void CreateInstance_always_makes_new_implementations()
    {
        injector.Bind<IGreeter, SharedGreeter>();

        var holder = injector.CreateInstance<GreeterHolder>();

        Assert.IsType<SharedGreeter>(holder.Shared);
        // CreateInstance makes new objects even for a property marked SINGLETON, unlike Inject in
        // the test above.
        Assert.NotSame(SharedGreeter.Instance, holder.Shared);
        Assert.NotSame(holder.Shared, holder.Fresh);
    }
}
