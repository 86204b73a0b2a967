namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// The shapes of the network's identifiers: an application id is "ca-app-pub-", sixteen digits, "~" and
/// ten digits; a unit id is the same with "/" in place of "~".
/// </summary>
public static class AdIdentifiers
{
    private const string Prefix = "ca-app-pub-";
    private const int PublisherDigits = 16;
    private const int SuffixDigits = 10;

    public static bool IsApplicationId(string? id) => HasShape(id, '~');

    public static bool IsUnitId(string? id) => HasShape(id, '/');

    private static bool HasShape(string? id, char separator)
    {
        if (id is null || id.Length != Prefix.Length + PublisherDigits + 1 + SuffixDigits || !id.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        ReadOnlySpan<char> rest = id.AsSpan(Prefix.Length);
        return AllDigits(rest[..PublisherDigits]) && rest[PublisherDigits] == separator && AllDigits(rest[(PublisherDigits + 1)..]);
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }
}
