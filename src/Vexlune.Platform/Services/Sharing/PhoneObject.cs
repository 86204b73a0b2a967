namespace Vexlune.Platform.Services.Sharing;

/// <summary>An object living in the phone's runtime, reached through the bridge by method name.</summary>
public sealed class PhoneObject
{
    // Intent state; only used when the object is an intent.
    internal string? IntentAction;
    internal string? IntentType;
    internal readonly Dictionary<string, object?> IntentExtras = new(StringComparer.Ordinal);

    internal PhoneObject(PhoneBridge bridge, string className, int handle)
    {
        Bridge = bridge;
        ClassName = className;
        Handle = handle;
    }

    public PhoneBridge Bridge { get; }

    public string ClassName { get; }

    /// <summary>The object's number in the bridge's record, from 1.</summary>
    public int Handle { get; }

    /// <summary>Calls a method by name; returns what it returns (null for none).</summary>
    /// <exception cref="PhoneBridgeException">No such method, or not with these arguments.</exception>
    public object? Call(string method, params object?[] arguments) => Bridge.Invoke(this, method, arguments ?? [null]);

    /// <summary>Calls a method and takes its result as a <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] arguments) =>
        Call(method, arguments) is T result
            ? result
            : throw new PhoneBridgeException($"{ClassName}.{method} does not return a {typeof(T).Name}");

    public override string ToString() => $"#{Handle} {ClassName}";
}
