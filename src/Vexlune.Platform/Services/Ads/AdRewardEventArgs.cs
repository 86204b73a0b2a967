namespace Vexlune.Platform.Services.Ads;

/// <summary>What a watched rewarded video grants.</summary>
public sealed class AdRewardEventArgs(string kind, double amount) : EventArgs
{
    /// <summary>The reward's name as the network's unit is set up with, such as "coins".</summary>
    public string Kind { get; } = kind;

    public double Amount { get; } = amount;
}
