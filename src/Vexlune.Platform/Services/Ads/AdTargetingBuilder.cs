namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// Collects what a load should ask for and freezes it with <see cref="Build"/>. The builder can go on
/// being changed and built again; what it built before stays as it was.
/// </summary>
public sealed class AdTargetingBuilder
{
    private readonly List<string> testDevices = [];
    private readonly List<string> keywords = [];
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);
    private AudienceGender gender;
    private DateOnly? birthday;
    private bool? childDirected;

    /// <summary>Adds a device that should receive test adverts; adding one twice keeps one.</summary>
    public AdTargetingBuilder WithTestDevice(string deviceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        if (!testDevices.Contains(deviceId))
            testDevices.Add(deviceId);
        return this;
    }

    public AdTargetingBuilder WithKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (!keywords.Contains(keyword))
            keywords.Add(keyword);
        return this;
    }

    public AdTargetingBuilder WithGender(AudienceGender value)
    {
        if (!Enum.IsDefined(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "unknown audience gender");
        gender = value;
        return this;
    }

    public AdTargetingBuilder WithBirthday(DateOnly value)
    {
        birthday = value;
        return this;
    }

    /// <summary>Tags the load as meant (or explicitly not meant) for child-directed treatment.</summary>
    public AdTargetingBuilder ForChildren(bool childDirectedTreatment)
    {
        childDirected = childDirectedTreatment;
        return this;
    }

    /// <summary>Adds a free-form extra; a later value for the same key replaces the earlier one.</summary>
    public AdTargetingBuilder WithExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        extras[key] = value;
        return this;
    }

    public AdTargeting Build() => AdTargeting.Freeze(testDevices, keywords, gender, birthday, childDirected, extras);
}
