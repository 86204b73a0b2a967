namespace Vexlune.Menus;

/// <summary>The store page of the game, built anew on every press from the identifier the platform reports.</summary>
internal static class StoreLink
{
    public const string DetailsPath = "/store/apps/details";

    /// <summary>The identifier goes in as the platform reports it; the link only ever reaches the opener as one argument.</summary>
    public static string For(string storeHost, string applicationId) =>
        storeHost.TrimEnd('/') + DetailsPath + "?id=" + applicationId;
}
