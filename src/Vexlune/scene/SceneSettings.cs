namespace Vexlune.Scenes;

/// <summary>
/// Settings the scene puts on its objects. The advertising identifiers are this game's own placeholders
/// in the forms the network expects; in test mode the network's published sample units are used instead.
/// </summary>
internal static class SceneSettings
{
    public const bool AdTestMode = true;
    public const string AdAppId = "ca-app-pub-7305186492017736~4829163057";
    public const string AdBannerId = "ca-app-pub-7305186492017736/1068459273";
    public const string AdInterstitialId = "ca-app-pub-7305186492017736/6294817350";
    public const string AdRewardId = "ca-app-pub-7305186492017736/3915720648";

    /// <summary>
    /// Devices that always get test adverts. One appears twice and one is written in lower case, as such
    /// lists grow in practice; the network treats identifiers without regard to case.
    /// </summary>
    public static readonly string[] AdTestDevices =
    [
        "0D5E7C1A9B3F4E2D8C6A1B7F3E9D5C21",
        "1A2B3C4D5E6F708192A3B4C5D6E7F809",
        "2F4E6D8C0B1A3928374655AABBCCDDEE",
        "3C8D2E7F1A6B5C4D9E0F1A2B3C4D5E6F",
        "4B9A8C7D6E5F40312233445566778899",
        "5E1D2C3B4A5968778695A4B3C2D1E0F1",
        "6A7B8C9D0E1F2A3B4C5D6E7F8091A2B3",
        "7D6C5B4A39281706F5E4D3C2B1A09F8E",
        "8E9F0A1B2C3D4E5F60718293A4B5C6D7",
        "9F8E7D6C5B4A3F2E1D0C9B8A79685746",
        "A0B1C2D3E4F5061728394A5B6C7D8E9F",
        "B1C2D3E4F5A6B7C8D9E0F1A2B3C4D5E6",
        "C2D3E4F5A6B7C8D9E0F1A2B3C4D5E6F7",
        "D3E4F5A6B7C8D9E0F1A2B3C4D5E6F708",
        "E4F5A6B7C8D9E0F1A2B3C4D5E6F70819",
        "F5A6B7C8D9E0F1A2B3C4D5E6F708192A",
        "0123456789ABCDEF0123456789ABCDEF",
        "FEDCBA9876543210FEDCBA9876543210",
        "13579BDF02468ACE13579BDF02468ACE",
        "2468ACE013579BDF2468ACE013579BDF",
        "5A5A5A5AA5A5A5A55A5A5A5AA5A5A5A5",
        "6B6B6B6BB6B6B6B66B6B6B6BB6B6B6B6",
        "7C7C7C7CC7C7C7C77C7C7C7CC7C7C7C7",
        "8D8D8D8DD8D8D8D88D8D8D8DD8D8D8D8",
        "9E9E9E9EE9E9E9E99E9E9E9EE9E9E9E9",
        "af0e9d8c7b6a5f4e3d2c1b0a9f8e7d6c",
        "1A2B3C4D5E6F708192A3B4C5D6E7F809",
        "B0C1D2E3F4A5B6C7D8E9F0A1B2C3D4E5",
    ];

    /// <summary>Asked once per availability check; any well-known, always-reachable page will do.</summary>
    public const string ConnectivityProbeUrl = "https://example.com/";

    /// <summary>The store's host; the path and query are the store's own.</summary>
    public const string StoreHost = "https://play.google.com";
}
