namespace Stratum.Foundation;

/// <summary>Marks a property for <see cref="InjectorFactory"/>; its declared type is looked up in the bindings.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute() { }

    public InjectAttribute(InjectType injectType) => this.injectType = injectType;

    public InjectType injectType { get; } = InjectType.NON_SINGLETON;
}
