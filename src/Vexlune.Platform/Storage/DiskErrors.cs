namespace Vexlune.Platform.Storage;

/// <summary>Tells a full disk from the other ways a write can fail.</summary>
internal static class DiskErrors
{
    private const int NoSpace = 28; // ENOSPC on Linux and macOS
    private const int QuotaLinux = 122; // EDQUOT
    private const int QuotaMac = 69;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    public static bool IsFull(IOException ex) => ex.HResult switch
    {
        NoSpace or WindowsDiskFull or WindowsHandleDiskFull => true,
        QuotaLinux => OperatingSystem.IsLinux(),
        QuotaMac => OperatingSystem.IsMacOS(),
        _ => false,
    };
}
