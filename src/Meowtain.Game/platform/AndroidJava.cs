using System.Globalization;

namespace Meowtain.Game.platform;

/// <summary>An error of the Java bridge. <see cref="IsNullResult"/> marks the bridge's "the Java result was null" error.</summary>
public sealed class AndroidJavaException(string message, bool isNullResult = false) : Exception(message)
{
    public bool IsNullResult { get; } = isNullResult;
}

/// <summary>
/// A Java object or class reached by name through the bridge: methods are called and fields read
/// by their Java names. On the desktop the objects are simulated by <see cref="DesktopAndroid"/>.
/// </summary>
public class AndroidJavaObject
{
    private readonly Dictionary<string, Func<object?[], object?>> m_Methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> m_Fields = new(StringComparer.Ordinal);

    private protected AndroidJavaObject(string className, bool simulated)
    {
        _ = simulated;
        ClassName = className;
    }

    /// <summary>An object made by the simulated device itself (no Java constructor runs).</summary>
    internal static AndroidJavaObject Simulated(string className) => new(className, true);

    /// <summary>Creates an instance of a Java class, as <c>new</c> on the Java side.</summary>
    public AndroidJavaObject(string className, params object?[] args)
        : this(className, true)
    {
        DesktopAndroid.Device.Construct(this, args);
    }

    public string ClassName { get; }

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), method);

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Get<T>(string field)
    {
        if (!m_Fields.TryGetValue(field, out var f))
        {
            throw new AndroidJavaException("No field " + field + " on " + ClassName);
        }

        return Convert<T>(f(), field);
    }

    internal AndroidJavaObject Method(string name, Func<object?[], object?> body)
    {
        m_Methods[name] = body;
        return this;
    }

    internal AndroidJavaObject Field(string name, Func<object?> value)
    {
        m_Fields[name] = value;
        return this;
    }

    internal AndroidJavaObject Field(string name, object? value) => Field(name, () => value);

    protected object? Invoke(string method, object?[] args)
    {
        if (!m_Methods.TryGetValue(method, out var body))
        {
            throw new AndroidJavaException("No method " + method + " on " + ClassName);
        }

        DesktopAndroid.Device.RecordCall(ClassName, method, args);
        return body(args);
    }

    private T Convert<T>(object? value, string member)
    {
        if (value is null)
        {
            if (default(T) is null)
            {
                // The bridge cannot hand back a null object: it reports an error instead.
                throw new AndroidJavaException(ClassName + "." + member + " returned null", isNullResult: true);
            }

            throw new AndroidJavaException(ClassName + "." + member + " returned nothing");
        }

        if (value is T t)
        {
            return t;
        }

        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException)
        {
            throw new AndroidJavaException(ClassName + "." + member + " is not a " + typeof(T).Name);
        }
    }
}

/// <summary>A Java class: static methods and fields by name.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className, true)
    {
        DesktopAndroid.Device.DefineStatics(this);
    }

    public T CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    public T GetStatic<T>(string field) => Get<T>(field);
}

/// <summary>A Java object implementing a Java interface by name, whose calls come back to C#.</summary>
public abstract class AndroidJavaProxy(string javaInterface)
{
    public string JavaInterface { get; } = javaInterface;

    /// <summary>Called (on the Android UI thread) when Java calls a method of the interface.</summary>
    public abstract void Invoke(string method, object?[] args);
}

/// <summary>Work handed to the activity's UI thread.</summary>
public delegate void AndroidJavaRunnable();
