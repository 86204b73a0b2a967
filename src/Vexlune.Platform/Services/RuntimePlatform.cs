namespace Vexlune.Platform.Services;

/// <summary>Which platform the game reports running on; the phone kinds let phone-only flows run on the desktop.</summary>
public enum RuntimePlatform : byte
{
    Desktop,
    Android,
    IPhone,
}
