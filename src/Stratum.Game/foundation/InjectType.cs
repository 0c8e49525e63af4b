namespace Stratum.Foundation;

/// <summary>How <see cref="InjectorFactory"/> fills a marked property.</summary>
public enum InjectType
{
    /// <summary>A new instance of the bound implementation.</summary>
    NON_SINGLETON = 0,

    /// <summary>The bound implementation's static "Instance".</summary>
    SINGLETON = 1,
}
