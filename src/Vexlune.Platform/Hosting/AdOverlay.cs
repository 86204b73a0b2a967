using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Ads;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Hosting;

/// <summary>
/// The full-window card shown while an advert covers the game: a stand-in advert with its countdown, the
/// test-advert marker and, once the network allows it, the close button. It is a small UI tree of its
/// own (a UI layer over the game's services, with no world or sound), drawn by the same composer and painter
/// as the game, over the game's last frame.
/// </summary>
public sealed class AdOverlay : IDisposable
{
    private static readonly Rgba Veil = Rgba.Hex("#04060CF0");
    private static readonly Rgba Card = Rgba.Hex("#F2F4FA");
    private static readonly Rgba Ink = Rgba.Hex("#1B2140");
    private static readonly Rgba Muted = Rgba.Hex("#6B7394");
    private static readonly Rgba Accent = Rgba.Hex("#FF8A4C");
    private static readonly Rgba Badge = Rgba.Hex("#FFC53D");
    private static readonly Rgba Track = Rgba.Hex("#D5D9E6");

    private readonly Engine stage;
    private readonly TextLabel headline;
    private readonly TextLabel countdown;
    private readonly SceneObject testBadge;
    private readonly SceneObject closeButton;
    private readonly UiRect progressFill;
    private readonly float progressWidth;
    /// <summary>
    /// Starts at -1, which no countdown of zero or more rounds to, so the first Update writes the
    /// texts even when the kind and reward flag equal their defaults.
    /// </summary>
    private int shownSeconds = -1;
    private AdKind shownKind;
    private bool shownEarned;

    /// <param name="services">The game's own services: a failure in the card's tree is logged with the game's lines.</param>
    public AdOverlay(GameServices services, Vector2 canvasSize)
    {
        stage = Engine.UiLayer(services, canvasSize);

        SceneObject root = stage.CreateObject("AdvertCanvas");
        root.AddComponent<UiCanvas>();
        Rect("Veil", root, Vector2.Zero, canvasSize).Owner.AddComponent<UiImage>().Color = Veil;

        UiRect card = Rect("Card", root, new Vector2(0, -10), new Vector2(600, 880));
        Image(card.Owner, Card, 40f);
        Label(card.Owner, "Kind", new Vector2(0, 385), new Vector2(540, 40), "ADVERTISEMENT", 24f, Muted);

        // The advert itself: a made-up product on a bright panel.
        UiRect art = Rect("Art", card.Owner, new Vector2(0, 120), new Vector2(520, 440));
        Image(art.Owner, Rgba.Hex("#3C6CFF"), 28f);
        UiRect sun = Rect("Sun", art.Owner, new Vector2(120, 90), new Vector2(150, 150));
        Image(sun.Owner, Badge, 75f);
        UiRect hill = Rect("Hill", art.Owner, new Vector2(0, -150), new Vector2(520, 140));
        Image(hill.Owner, Rgba.Hex("#3EE6A8"), 80f);
        headline = Label(card.Owner, "Headline", new Vector2(0, -150), new Vector2(540, 70), "", 44f, Ink);
        Label(card.Owner, "Pitch", new Vector2(0, -215), new Vector2(540, 50), "A sponsored message", 28f, Muted);

        UiRect track = Rect("Track", card.Owner, new Vector2(0, -300), new Vector2(460, 16));
        Image(track.Owner, Track, 8f);
        progressWidth = 460f;
        progressFill = Rect("Fill", track.Owner, Vector2.Zero, new Vector2(0, 16));
        progressFill.Anchor = new Vector2(0f, 0.5f);
        progressFill.Pivot = new Vector2(0f, 0.5f);
        Image(progressFill.Owner, Accent, 8f);
        countdown = Label(card.Owner, "Countdown", new Vector2(0, -360), new Vector2(540, 50), "", 30f, Ink);

        UiRect badge = Rect("TestBadge", card.Owner, new Vector2(-205, 385), new Vector2(150, 44));
        Image(badge.Owner, Badge, 22f);
        Label(badge.Owner, "Text", Vector2.Zero, new Vector2(150, 44), "Test Ad", 24f, Ink);
        testBadge = badge.Owner;

        AdCardLayout.GetCloseButton(canvasSize, out Vector2 min, out Vector2 size);
        UiRect close = Rect("Close", root, min + size / 2 - canvasSize / 2, size);
        Image(close.Owner, Ink.WithAlpha(0.9f), size.X / 2f);
        Label(close.Owner, "X", Vector2.Zero, size, "×", 64f, Card);
        closeButton = close.Owner;
    }

    /// <summary>The overlay's scene, for the composer to draw.</summary>
    public Engine Stage => stage;

    /// <summary>Brings the card up to date; texts are rebuilt only when what they say changes.</summary>
    public void Update(in AdCard card)
    {
        testBadge.SetActive(card.IsTest);
        closeButton.SetActive(card.CanClose);
        double total = card.Elapsed + card.Remaining;
        // With 3 s elapsed and 12 s remaining this is 0.2, a fill 92 wide. A total of zero, as in
        // an empty card, counts as finished and avoids dividing by zero.
        float done = total > 0 ? (float)Math.Clamp(card.Elapsed / total, 0, 1) : 1f;
        progressFill.Size = new Vector2(progressWidth * done, progressFill.Size.Y);

        // Rounded up, so 4.2 s left reads as 5 and zero appears only once no time remains.
        int seconds = (int)Math.Ceiling(card.Remaining);
        if (seconds == shownSeconds && card.Kind == shownKind && card.RewardEarned == shownEarned)
            return;
        shownSeconds = seconds;
        shownKind = card.Kind;
        shownEarned = card.RewardEarned;
        bool rewarded = card.Kind == AdKind.RewardedVideo;
        headline.Text = rewarded ? "Watch to continue" : "Brought to you by…";
        if (rewarded)
            countdown.Text = card.RewardEarned ? "Reward earned: close to continue" : $"Reward in {seconds} s · closing now forfeits it";
        else
            countdown.Text = card.CanClose ? "You can close this advert" : $"You can close in {seconds} s";
    }

    /// <summary>
    /// Offsets run from the parent's centre with y upwards: the label at y 385 in the 880-high card
    /// sits 55 below its top edge.
    /// </summary>
    private UiRect Rect(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        SceneObject obj = stage.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Size = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    private static void Image(SceneObject obj, Rgba colour, float radius)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = colour;
        image.CornerRadius = radius;
    }

    private TextLabel Label(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Rgba colour)
    {
        UiRect rect = Rect(name, parent, at, size);
        var label = rect.Owner.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        return label;
    }

    public void Dispose() => stage.Dispose();
}
