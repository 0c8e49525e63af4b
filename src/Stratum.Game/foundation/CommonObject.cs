using Stratum.Logging;

namespace Stratum.Foundation;

/// <summary>Base class of plain framework objects; its constructor injects the marked properties.</summary>
public class CommonObject
{
    /// <summary>Fills <see cref="iLoggerHelper"/> and <see cref="iAssetLoader"/>; throws when one of their types is not bound.</summary>
    public CommonObject() => InjectorFactory.Instance.Inject(this);

    [Inject(InjectType.SINGLETON)]
    public ILoggerHelper? iLoggerHelper { get; set; }

    [Inject(InjectType.SINGLETON)]
    public IAssetLoader? iAssetLoader { get; set; }
}
