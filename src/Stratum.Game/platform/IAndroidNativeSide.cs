namespace Stratum.Platform;

/// <summary>
/// The engine's Android runtime bridge: classes and objects of the Android side reached by name. A failed call
/// (missing class or method, an error on the native side) throws.
/// </summary>
public interface IAndroidNativeSide
{
    /// <summary>The class of that name, or throws when it cannot be loaded.</summary>
    object FindClass(string className);

    /// <summary>The class of a native object.</summary>
    object ClassOf(object obj);

    /// <summary>A static field of a class.</summary>
    object? GetStatic(object cls, string field);

    /// <summary>An instance method call; the answer is null for methods without a result.</summary>
    object? Call(object target, string method, params object?[] args);

    /// <summary>A static method call; the answer is null for methods without a result.</summary>
    object? CallStatic(object cls, string method, params object?[] args);

    /// <summary>Opens a local-reference frame of the given capacity; every open is matched by <see cref="PopLocalFrame"/>.</summary>
    void PushLocalFrame(int capacity);

    void PopLocalFrame();

    /// <summary>Asks the activity to run the task on the platform's interface thread.</summary>
    void RunOnUiThread(object activity, Action task);

    /// <summary>Releases a native handle obtained for one step.</summary>
    void Release(object handle);
}
