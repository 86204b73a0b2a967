using System.Collections.ObjectModel;

namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// What a load asks of the network: test devices, keywords, audience hints and free-form extras.
/// Immutable once built, so a load in flight never sees later changes of the builder.
/// </summary>
public sealed class AdTargeting
{
    /// <summary>A load that asks for nothing in particular.</summary>
    public static readonly AdTargeting Empty = new AdTargetingBuilder().Build();

    internal AdTargeting(
        IReadOnlyList<string> testDevices,
        IReadOnlyList<string> keywords,
        AudienceGender gender,
        DateOnly? birthday,
        bool? childDirected,
        IReadOnlyDictionary<string, string> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        Gender = gender;
        Birthday = birthday;
        ChildDirected = childDirected;
        Extras = extras;
    }

    /// <summary>Device ids that get test adverts, in the order they were added, without repeats.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Keywords, in the order they were added, without repeats.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public AudienceGender Gender { get; }

    public DateOnly? Birthday { get; }

    /// <summary>True or false when the load was tagged for child-directed treatment; null when it was not tagged.</summary>
    public bool? ChildDirected { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>True when the emulator's test device is among the test devices: the network then serves test adverts.</summary>
    public bool AsksForTestAdverts
    {
        get
        {
            foreach (string device in TestDevices)
            {
                if (device == AdNetwork.EmulatorTestDevice)
                    return true;
            }
            return false;
        }
    }

    internal static AdTargeting Freeze(
        List<string> testDevices,
        List<string> keywords,
        AudienceGender gender,
        DateOnly? birthday,
        bool? childDirected,
        Dictionary<string, string> extras) =>
        new(
            testDevices.ToArray(),
            keywords.ToArray(),
            gender,
            birthday,
            childDirected,
            new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(extras, StringComparer.Ordinal)));
}
