using Vexlune.Platform.Rendering;
using Vexlune.Play;

namespace Vexlune.Scenes;

/// <summary>
/// The game's colours, in one place so every screen speaks the same visual language; the rings' colours
/// are their kinds' (<see cref="CircleKind"/>), and the backdrop's and the screens' touches borrow them.
/// </summary>
internal static class Palette
{
    public static readonly Rgba Night = Rgba.Hex("#0B1022");
    public static readonly Rgba NightLift = Rgba.Hex("#141C3A");
    public static readonly Rgba Dusk = Rgba.Hex("#1D2550");

    /// <summary>The easy ring in the colour-blind palette: cyan, which red–green colour blindness keeps apart from the hazards' red.</summary>
    public static readonly Rgba Type1Safe = Rgba.Hex("#26C6DA");

    public static readonly Rgba MainRing = Rgba.Hex("#E9EEF9");

    public static readonly Rgba WhiteWall = Rgba.Hex("#F4F7FF");
    public static readonly Rgba Hazard = Rgba.Hex("#FF3B5C");
    public static readonly Rgba HazardDeep = Rgba.Hex("#B3153A");

    /// <summary>The dark stripes across a striped hazard: dark enough to stand apart from its red in any colour vision.</summary>
    public static readonly Rgba HazardStripe = Rgba.Hex("#1A0714");

    public static readonly Rgba Ball = Rgba.Hex("#FFFFFF");
    public static readonly Rgba BallMark = Rgba.Hex("#FF9F1C");

    public static readonly Rgba Panel = Rgba.Hex("#161D38F2");
    public static readonly Rgba PanelEdge = Rgba.Hex("#2E3A6B");
    public static readonly Rgba Overlay = Rgba.Hex("#05081299");
    /// <summary>Night, all but opaque: the field shows through only as a hint of where the run ended.</summary>
    public static readonly Rgba Cover = Rgba.Hex("#0B1022EB");
    public static readonly Rgba Accent = Rgba.Hex("#FFC53D");
    public static readonly Rgba AccentDeep = Rgba.Hex("#E0A21C");
    public static readonly Rgba Go = Rgba.Hex("#3EE6A8");
    public static readonly Rgba Text = Rgba.Hex("#F4F7FF");
    public static readonly Rgba TextMuted = Rgba.Hex("#A5AECD");
    public static readonly Rgba ButtonFace = Rgba.Hex("#24305C");
    public static readonly Rgba IconInk = Rgba.Hex("#F4F7FF");
    public static readonly Rgba IconOff = Rgba.Hex("#6B7394");
}
