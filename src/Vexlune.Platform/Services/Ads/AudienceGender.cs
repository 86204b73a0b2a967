namespace Vexlune.Platform.Services.Ads;

/// <summary>The audience gender a load asks the network to target.</summary>
public enum AudienceGender
{
    Unknown = 0,
    Male = 1,
    Female = 2,
}
