using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Scenes;

/// <summary>The animations of the scene's objects, by the parameters the game's code sets on them.</summary>
internal static class SceneAnimations
{
    /// <summary>How far the score label swells: its pill, near the canvas's left edge, stays on screen.</summary>
    public const float ScorePulsePeak = 1.12f;

    /// <summary>The score label: a quick swell on "Go".</summary>
    public static void ScoreLabel(AnimationController a)
    {
        a.AddState("Idle", AnimationClips.Rest());
        a.AddState("Pulse", new AnimationClip("score-pulse", 0.35f)
            .ScaleAt(0f, 1f).ScaleAt(0.12f, ScorePulsePeak, Ease.OutQuad).ScaleAt(0.35f, 1f, Ease.InOutQuad)
            .TintAt(0f, Rgba.White).TintAt(0.12f, Palette.Accent).TintAt(0.35f, Rgba.White));
        a.AnyState("Pulse").OnTrigger(AnimationParameters.Go).AllowReenter();
        a.AddTransition("Pulse", "Idle").AtExitTime(1f);
    }

    /// <summary>The catch pop-up: invisible at rest; on "Go" it pops up, holds while it flies, then fades.</summary>
    public static void PopUp(AnimationController a)
    {
        a.AddState("Hidden", new AnimationClip("popup-hidden", 1f, loop: true).AlphaAt(0f, 0f));
        a.AddState("Show", new AnimationClip("popup-show", 1.5f)
            .AlphaAt(0f, 0f).AlphaAt(0.08f, 1f).AlphaAt(1.1f, 1f).AlphaAt(1.5f, 0f, Ease.InQuad)
            .ScaleAt(0f, 0.4f, Ease.OutBack).ScaleAt(0.25f, 1.25f, Ease.InOutQuad).ScaleAt(1.5f, 0.8f));
        a.AnyState("Show").OnTrigger(AnimationParameters.Go).AllowReenter();
        a.AddTransition("Show", "Hidden").AtExitTime(1f);
    }

    /// <summary>
    /// The bank-shot callout beside the pop-up: on "Go" it stamps in a beat after the points, larger
    /// than it settles, stays while they fly and fades with them.
    /// </summary>
    public static void BankCallout(AnimationController a)
    {
        a.AddState("Hidden", new AnimationClip("bank-hidden", 1f, loop: true).AlphaAt(0f, 0f));
        a.AddState("Show", new AnimationClip("bank-show", 1.5f)
            .AlphaAt(0f, 0f).AlphaAt(0.1f, 0f).AlphaAt(0.16f, 1f).AlphaAt(1.1f, 1f).AlphaAt(1.5f, 0f, Ease.InQuad)
            .ScaleAt(0f, 1.8f).ScaleAt(0.1f, 1.8f, Ease.OutBack).ScaleAt(0.3f, 1f).ScaleAt(1.5f, 1f));
        a.AnyState("Show").OnTrigger(AnimationParameters.Go).AllowReenter();
        a.AddTransition("Show", "Hidden").AtExitTime(1f);
    }

    /// <summary>The watch button: "Go" makes it beckon (it fires every frame of the last seconds); "GoBack" settles it.</summary>
    public static void WatchButton(AnimationController a)
    {
        a.AddState("Calm", AnimationClips.Rest());
        a.AddState("Beckon", AnimationClips.Pulse(1.12f, 0.6f, loop: true, name: "watch-beckon"));
        a.AddState("Settle", new AnimationClip("watch-settle", 0.2f).ScaleAt(0f, 1.12f).ScaleAt(0.2f, 1f));
        a.AddTransition("Calm", "Beckon").OnTrigger(AnimationParameters.Go);
        a.AnyState("Settle").OnTrigger(AnimationParameters.GoBack);
        a.AddTransition("Settle", "Calm").AtExitTime(1f);
    }

    /// <summary>The thank-you panel: slides in and glows on "Go".</summary>
    public static void ThankYou(AnimationController a)
    {
        a.AddState("Idle", AnimationClips.Rest());
        a.AddState("Enter", new AnimationClip("thanks-enter", 0.6f)
            .OffsetAt(0f, new Vector2(0f, -80f), Ease.OutBack).OffsetAt(0.6f, Vector2.Zero)
            .AlphaAt(0f, 0f).AlphaAt(0.3f, 1f));
        a.AnyState("Enter").OnTrigger(AnimationParameters.Go);
    }

    /// <summary>A gentle pulse that loops for as long as the object shows (prompts).</summary>
    public static void Breathe(AnimationController a, float peak = 1.06f, float seconds = 1.4f)
    {
        a.AddState("Breathe", new AnimationClip("breathe", seconds, loop: true)
            .ScaleAt(0f, 1f, Ease.InOutQuad).ScaleAt(seconds / 2f, peak, Ease.InOutQuad).ScaleAt(seconds, 1f)
            .AlphaAt(0f, 0.75f, Ease.InOutQuad).AlphaAt(seconds / 2f, 1f, Ease.InOutQuad).AlphaAt(seconds, 0.75f));
    }

    /// <summary>The end menu's final score: at rest until "Go", then it lands with a small bounce.</summary>
    public static void Arrive(AnimationController a)
    {
        a.AddState("Rest", AnimationClips.Rest());
        a.AddState("Arrive", new AnimationClip("score-arrive", 0.45f)
            .ScaleAt(0f, 0.6f, Ease.OutBack).ScaleAt(0.3f, 1.06f, Ease.InOutQuad).ScaleAt(0.45f, 1f)
            .AlphaAt(0f, 0f).AlphaAt(0.15f, 1f));
        a.AnyState("Arrive").OnTrigger(AnimationParameters.Go);
        a.AddTransition("Arrive", "Rest").AtExitTime(1f);
    }

    /// <summary>"New best!": on "Go" it pops in, then keeps a slow, proud swell.</summary>
    public static void Cheer(AnimationController a)
    {
        a.AddState("Glow", AnimationClips.Pulse(1.06f, 1.2f, loop: true, name: "best-glow"));
        a.AddState("Pop", new AnimationClip("best-pop", 0.5f)
            .ScaleAt(0f, 0.2f, Ease.OutBack).ScaleAt(0.3f, 1.25f, Ease.InOutQuad).ScaleAt(0.5f, 1f)
            .AlphaAt(0f, 0f).AlphaAt(0.12f, 1f));
        a.AnyState("Pop").OnTrigger(AnimationParameters.Go);
        a.AddTransition("Pop", "Glow").AtExitTime(1f);
    }

    /// <summary>A spark of the "New best!" burst: hidden until "Go", then flies out to <paramref name="reach"/> and fades.</summary>
    public static void Spark(AnimationController a, Vector2 reach)
    {
        a.AddState("Hidden", new AnimationClip("spark-hidden", 1f, loop: true).AlphaAt(0f, 0f));
        a.AddState("Fly", new AnimationClip("spark-fly", 0.9f)
            .OffsetAt(0f, Vector2.Zero, Ease.OutQuad).OffsetAt(0.9f, reach)
            .AlphaAt(0f, 1f).AlphaAt(0.55f, 1f).AlphaAt(0.9f, 0f, Ease.InQuad)
            .ScaleAt(0f, 1.2f).ScaleAt(0.9f, 0.35f));
        a.AnyState("Fly").OnTrigger(AnimationParameters.Go);
        a.AddTransition("Fly", "Hidden").AtExitTime(1f);
    }

    /// <summary>A gentle swell that loops while the object shows, its opacity left to others (the lesson's prompts).</summary>
    public static void Swell(AnimationController a, float peak = 1.04f, float seconds = 1.4f)
    {
        a.AddState("Swell", new AnimationClip("swell", seconds, loop: true)
            .ScaleAt(0f, 1f, Ease.InOutQuad).ScaleAt(seconds / 2f, peak, Ease.InOutQuad).ScaleAt(seconds, 1f));
    }

    /// <summary>The menu's notice: fades in, stays a moment, fades out.</summary>
    public static void Notice(AnimationController a)
    {
        a.AddState("Hidden", new AnimationClip("notice-hidden", 1f, loop: true).AlphaAt(0f, 0f));
        a.AddState("Show", new AnimationClip("notice-show", 2.2f)
            .AlphaAt(0f, 0f).AlphaAt(0.2f, 1f).AlphaAt(1.8f, 1f).AlphaAt(2.2f, 0f)
            .OffsetAt(0f, new Vector2(0f, -8f), Ease.OutQuad).OffsetAt(0.25f, Vector2.Zero));
        a.AnyState("Show").OnTrigger(AnimationParameters.Go).AllowReenter();
        a.AddTransition("Show", "Hidden").AtExitTime(1f);
    }

    /// <summary>
    /// An orb of the background: asleep until "Go", then drifting; "GoFadeOut" dims it and "GoFadeIn"
    /// brings it back, so the phases show as a slow breathing of the sky.
    /// </summary>
    public static void Orb(AnimationController a, float drift)
    {
        a.AddState("Asleep", new AnimationClip("orb-asleep", 1f, loop: true).AlphaAt(0f, 0.45f));
        AnimationClip Drift(string name, float alpha) => new AnimationClip(name, 4f + drift, loop: true)
            .OffsetAt(0f, Vector2.Zero, Ease.InOutQuad).OffsetAt((4f + drift) / 2f, new Vector2(0.25f, 0.5f), Ease.InOutQuad).OffsetAt(4f + drift, Vector2.Zero)
            .AlphaAt(0f, alpha);
        a.AddState("Drift", Drift("orb-drift", 1f));
        a.AddState("Faded", Drift("orb-faded", 0.3f));
        a.AddTransition("Asleep", "Drift").When(AnimationParameters.Go).Blend(0.8f);
        a.AddTransition("Drift", "Faded").When(AnimationParameters.GoFadeOut).Blend(0.8f);
        a.AddTransition("Faded", "Drift").When(AnimationParameters.GoFadeIn).Blend(0.8f);
    }

    /// <summary>A shard of the background: "Go" sets it turning slowly; "GoDark" and "GoLight" shift its tone.</summary>
    public static void Shard(AnimationController a, float drift)
    {
        a.AddState("Asleep", new AnimationClip("shard-asleep", 1f, loop: true).AlphaAt(0f, 0.55f));
        AnimationClip Float(string name, Rgba tint) => new AnimationClip(name, 5f + drift, loop: true)
            .OffsetAt(0f, Vector2.Zero, Ease.InOutQuad).OffsetAt((5f + drift) / 2f, new Vector2(-0.2f, 0.35f), Ease.InOutQuad).OffsetAt(5f + drift, Vector2.Zero)
            .TintAt(0f, tint);
        a.AddState("Float", Float("shard-float", Rgba.White));
        a.AddState("Dark", Float("shard-dark", new Rgba(0.45f, 0.45f, 0.65f, 0.6f)));
        a.AddState("Light", Float("shard-light", new Rgba(1.2f, 1.2f, 1.3f, 1f)));
        a.AddTransition("Asleep", "Float").When(AnimationParameters.Go).Blend(0.8f);
        a.AnyState("Dark").When(AnimationParameters.GoDark).Blend(0.8f);
        a.AnyState("Light").When(AnimationParameters.GoLight).Blend(0.8f);
    }
}
