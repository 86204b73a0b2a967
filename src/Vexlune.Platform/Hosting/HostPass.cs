using Vexlune.Platform.Services.Ads;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// One pass of the host loop as its surface shows it: a frame of the game, or a pass an advert covered.
/// <see cref="Card"/> is what the ad network shows now (empty when nothing covers the game); the surface
/// draws it over the game's last frame. <see cref="Stage"/>, when set, is drawn instead of the game (a
/// cover such as a replay holds the window), with <see cref="Overlay"/> over it.
/// </summary>
public readonly record struct HostPass(bool FrameRan, double Seconds, double MeasuredSeconds, AdCard Card, Engine? Stage = null, Engine? Overlay = null);
