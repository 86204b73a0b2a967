namespace Vexlune.Platform.Services.Sharing;

/// <summary>
/// Stands in for the phone's runtime when the game reports a phone platform on the desktop. It knows the
/// little the share flow uses — intents, their send action and subject and text extras, and the game's
/// host activity that starts them — and records every step it is asked for, so a test can check the
/// exact sequence. Anything else fails as the runtime would, with a <see cref="PhoneBridgeException"/>.
/// </summary>
public sealed class PhoneBridge
{
    public const string IntentClass = "android.content.Intent";

    /// <summary>The activity class our phone build runs the game in.</summary>
    public const string HostActivityClass = "com.vexlune.host.GameActivity";

    public const string CurrentActivityField = "currentActivity";

    public const string ActionSend = "android.intent.action.SEND";

    public const string ExtraSubject = "android.intent.extra.SUBJECT";

    public const string ExtraText = "android.intent.extra.TEXT";

    private readonly object gate = new();
    private readonly List<BridgeStep> steps = [];
    private readonly List<StartedIntent> started = [];
    private PhoneObject? activity;
    private int nextHandle = 1;

    /// <summary>Every step asked for, in order (failed ones included).</summary>
    public IReadOnlyList<BridgeStep> Steps
    {
        get
        {
            lock (gate)
                return [.. steps];
        }
    }

    /// <summary>The intents the host activity was asked to start, as they were then.</summary>
    public IReadOnlyList<StartedIntent> StartedActivities
    {
        get
        {
            lock (gate)
                return [.. started];
        }
    }

    /// <summary>Constructs an object of a class by name.</summary>
    /// <exception cref="PhoneBridgeException">The class is unknown, or has no such constructor.</exception>
    public PhoneObject Create(string className, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(className);
        arguments ??= [null];
        lock (gate)
        {
            int handle = nextHandle++;
            steps.Add(new BridgeStep(BridgeStepKind.Create, className, handle, "", [.. arguments]));
            if (className != IntentClass)
                throw new PhoneBridgeException($"class {className} is not found in the phone's runtime");
            var intent = new PhoneObject(this, className, handle);
            switch (arguments.Length)
            {
                case 0:
                    break;
                case 1 when arguments[0] is string action:
                    intent.IntentAction = action;
                    break;
                default:
                    throw new PhoneBridgeException($"{className} has no constructor taking ({BridgeStep.FormatArguments(arguments)})");
            }
            return intent;
        }
    }

    /// <summary>Reads a static field of a class by name.</summary>
    /// <exception cref="PhoneBridgeException">No such class or field.</exception>
    public object? ReadStatic(string className, string field)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(field);
        lock (gate)
        {
            steps.Add(new BridgeStep(BridgeStepKind.ReadStatic, className, 0, field, []));
            return (className, field) switch
            {
                (IntentClass, "ACTION_SEND") => ActionSend,
                (IntentClass, "EXTRA_SUBJECT") => ExtraSubject,
                (IntentClass, "EXTRA_TEXT") => ExtraText,
                (HostActivityClass, CurrentActivityField) => activity ??= new PhoneObject(this, HostActivityClass, nextHandle++),
                _ => throw new PhoneBridgeException($"{className}.{field} is not found in the phone's runtime"),
            };
        }
    }

    /// <summary>Reads a static field and takes it as a <typeparamref name="T"/>.</summary>
    public T ReadStatic<T>(string className, string field) =>
        ReadStatic(className, field) is T value
            ? value
            : throw new PhoneBridgeException($"{className}.{field} is not a {typeof(T).Name}");

    internal object? Invoke(PhoneObject target, string method, object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (gate)
        {
            steps.Add(new BridgeStep(BridgeStepKind.Call, target.ClassName, target.Handle, method, [.. arguments]));
            if (target.ClassName == IntentClass)
                return CallOnIntent(target, method, arguments);
            if (ReferenceEquals(target, activity) && method == "startActivity" && arguments is [PhoneObject { ClassName: IntentClass } intent])
            {
                started.Add(new StartedIntent(intent.Handle, intent.IntentAction, intent.IntentType, new Dictionary<string, object?>(intent.IntentExtras, StringComparer.Ordinal)));
                return null;
            }
            throw NoSuchMethod(target, method, arguments);
        }
    }

    private static PhoneObject CallOnIntent(PhoneObject intent, string method, object?[] arguments)
    {
        // Like the runtime's intent, every setter returns the intent itself so calls can be chained.
        switch (method, arguments)
        {
            case ("setAction", [string action]):
                intent.IntentAction = action;
                return intent;
            case ("setType", [string type]):
                intent.IntentType = type;
                return intent;
            case ("putExtra", [string key, var value]):
                intent.IntentExtras[key] = value;
                return intent;
            default:
                throw NoSuchMethod(intent, method, arguments);
        }
    }

    private static PhoneBridgeException NoSuchMethod(PhoneObject target, string method, object?[] arguments) =>
        new($"{target.ClassName} has no method {method}({BridgeStep.FormatArguments(arguments)})");
}
