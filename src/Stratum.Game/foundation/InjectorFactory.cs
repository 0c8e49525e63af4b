using System.Reflection;

namespace Stratum.Foundation;

/// <summary>
/// A minimal injector: a table from interface type to implementation type, and the filling of properties marked
/// with <see cref="InjectAttribute"/>. Binding happens at start-up on the main thread; lookups may come from anywhere.
/// </summary>
public sealed class InjectorFactory
{
    private readonly Dictionary<Type, Type> bindCache = new();
    private readonly object gate = new();

    private InjectorFactory() { }

    /// <summary>The current world's injector, made on first use.</summary>
    public static InjectorFactory Instance => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new InjectorFactory());

    /// <summary>Copy of the binding table.</summary>
    public IReadOnlyDictionary<Type, Type> BindCache
    {
        get { lock (gate) return new Dictionary<Type, Type>(bindCache); }
    }

    /// <summary>Binds <typeparamref name="I"/> to <typeparamref name="T"/>, replacing an earlier binding.</summary>
    public void Bind<I, T>() where T : I
    {
        lock (gate) bindCache[typeof(I)] = typeof(T);
    }

    /// <summary>Removes the binding of <typeparamref name="I"/>, if any.</summary>
    public void Unbind<I>()
    {
        lock (gate) bindCache.Remove(typeof(I));
    }

    /// <summary>
    /// Fills the marked instance properties of <paramref name="obj"/> (public and non-public, inherited ones
    /// included; base classes first, each in declaration order). A property whose type is not bound throws
    /// <see cref="KeyNotFoundException"/>; the properties before it stay filled.
    /// </summary>
    public void Inject(object obj)
    {
        foreach (var (prop, attr) in MarkedProperties(obj.GetType(), BindingFlags.Instance))
            prop.SetValue(obj, Resolve(prop, attr.injectType));
    }

    /// <summary>As <see cref="Inject"/> for the marked static properties of <paramref name="type"/>.</summary>
    public void InjectStatic(Type type)
    {
        foreach (var (prop, attr) in MarkedProperties(type, BindingFlags.Static))
            prop.SetValue(null, Resolve(prop, attr.injectType));
    }

    /// <summary>
    /// A new <typeparamref name="T"/> whose marked instance properties each get a new instance of the bound
    /// implementation (the inject type is not consulted).
    /// </summary>
    public T CreateInstance<T>() where T : new()
    {
        var obj = new T();
        foreach (var (prop, _) in MarkedProperties(typeof(T), BindingFlags.Instance))
            prop.SetValue(obj, Resolve(prop, InjectType.NON_SINGLETON));
        return obj;
    }

    private object? Resolve(PropertyInfo prop, InjectType injectType)
    {
        Type impl;
        lock (gate)
        {
            if (!bindCache.TryGetValue(prop.PropertyType, out impl!))
                throw new KeyNotFoundException(
                    $"no binding for {prop.PropertyType.FullName} (property {prop.DeclaringType?.FullName}.{prop.Name})");
        }
        if (injectType == InjectType.SINGLETON)
        {
            var single = impl.GetProperty("Instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingMemberException(impl.FullName, "Instance");
            return single.GetValue(null);
        }
        return Activator.CreateInstance(impl, nonPublic: true);
    }

    private static IEnumerable<(PropertyInfo, InjectAttribute)> MarkedProperties(Type type, BindingFlags scope)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null; t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags visibility = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var prop in t.GetProperties(scope | visibility).OrderBy(p => p.MetadataToken))
            {
                var attr = prop.GetCustomAttribute<InjectAttribute>(inherit: true);
                if (attr is not null) yield return (prop, attr);
            }
        }
    }
}
