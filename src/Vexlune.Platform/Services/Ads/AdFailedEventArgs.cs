namespace Vexlune.Platform.Services.Ads;

/// <summary>Why a load did not bring an advert.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
