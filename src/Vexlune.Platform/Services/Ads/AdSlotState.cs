namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// Where one slot's advert stands between two frames: loaded and waiting to be shown, or a load in flight
/// that finishes at network time <see cref="Due"/>, bringing an advert or not. What a fresh network needs
/// to carry on as another one would have.
/// </summary>
public readonly record struct AdSlotState(bool Ready, bool Loading, double Due, bool Fills);
