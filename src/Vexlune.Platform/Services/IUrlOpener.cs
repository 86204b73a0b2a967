namespace Vexlune.Platform.Services;

/// <summary>Opens an address with whatever the system uses for it (the browser, the store).</summary>
public interface IUrlOpener
{
    /// <summary>Returns false, after logging why, when the address could not be handed on.</summary>
    bool Open(string url);
}
