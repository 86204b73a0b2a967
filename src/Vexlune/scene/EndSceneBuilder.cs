/*
 * Assembles the end screen in a single pass of Build, which creates the objects and hands the
 * components the references they need. The music and the ad manager come first, then a camera over
 * a still sky, and then the canvas with the score card, the replay button and the exit box.
 * EndController receives the two score labels and the exit box through its fields, and Admanager
 * receives the thank-you panel. The builder keeps nothing but the UiKit, so those components are
 * the way back to what was built.
 */
using System.Numerics;
using Vexlune.Ads;
using Vexlune.Menus;
using Vexlune.Platform;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// The end screen: the last score and the best, a tap to play again, and its own exit box. It carries
/// the music and the ad manager too, so it can be opened on its own (the command line's --scene End).
/// </summary>
internal sealed class EndSceneBuilder(Engine engine)
{
    private readonly UiKit kit = new(engine);

    public void Build()
    {
        SceneObject musicObject = engine.CreateObject("Music");
        musicObject.AddComponent<music>();
        var tune = musicObject.AddComponent<SoundSource>();
        tune.Clip = SoundBank.Music;
        tune.Volume = 0.55f;
        tune.Loop = true;
        tune.PlayWhenEnabled = true;
        // The source is set up to play when enabled but ends up disabled, so the music waits until
        // something enables it.
        tune.Enabled = false;

        SceneObject managerObject = engine.CreateObject("AdManager");
        var manager = managerObject.AddComponent<Admanager>();
        managerObject.AddComponent<UiCanvas>().SortOrder = 100;
        SceneObject thanks = kit.Fill("Thankyou_Panel", managerObject);
        thanks.GetComponent<UiRect>()!.BlocksPointer = true;
        thanks.AddComponent<UiImage>().Color = Palette.Night.WithAlpha(0.96f);
        kit.Label("Thanks", thanks, UiKit.Centre, Vector2.Zero, new Vector2(600, 100), "Thanks for playing!", UiKit.HeadingSize, Palette.Accent);
        SceneAnimations.ThankYou(thanks.AddComponent<AnimationController>());
        thanks.SetActive(false);
        manager.Thankyou_Panel = thanks;

        SceneObject camera = engine.CreateObject("Camera");
        camera.AddComponent<CameraView>().Background = Palette.Night;
        // Sky alone gives the sky and its two star tiles, without orbs, shards or particle fields,
        // and no SkyWrap is added because nothing here moves the view.
        Backdrop.Sky(engine, engine.CreateObject("Backdrop"));

        SceneObject canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        SceneObject screen = engine.CreateObject("EndScreen", canvas);
        var end = screen.AddComponent<EndController>();
        kit.Label("Title", canvas, UiKit.Centre, new Vector2(0, 330), new Vector2(680, 130), "Game Over", UiKit.TitleSize, Palette.Text);
        SceneObject card = kit.Panel("Scores", canvas, UiKit.Centre, new Vector2(0, 40), new Vector2(560, 300), Palette.Panel);
        end.Score = kit.Label("Score", card, UiKit.Centre, new Vector2(0, 60), new Vector2(500, 80), ScoreTexts.Score + "0", UiKit.HeadingSize, Palette.Text);
        end.HighScore = kit.Label("HighScore", card, UiKit.Centre, new Vector2(0, -55), new Vector2(500, 70), ScoreTexts.BestOnEndScreen + "0", UiKit.BodySize + 4f, Palette.Accent);
        TextLabel tap = kit.Label("TapToPlay", canvas, UiKit.Centre, new Vector2(0, -330), new Vector2(640, 70), "Tap to play again", UiKit.BodySize + 6f, Palette.Accent);
        SceneAnimations.Breathe(tap.Owner.AddComponent<AnimationController>());
        UiButton replay = kit.WordButton("Replay", canvas, UiKit.Centre, new Vector2(0, -460), new Vector2(320, 96), "Play again", Palette.Accent, Palette.Night, Icons.Retry);
        replay.FocusFirst = true;
        replay.AddAction(replay.Owner.AddComponent<replay_game>().EndGame);

        SceneObject box = kit.Panel("Exit_Box", canvas, UiKit.Centre, Vector2.Zero, new Vector2(560, 400), Palette.Panel);
        kit.Label("Question", box, UiKit.Centre, new Vector2(0, 95), new Vector2(500, 80), "Leave Vexlune?", UiKit.HeadingSize - 6f, Palette.Text);
        UiButton yes = kit.WordButton("Yes", box, UiKit.Centre, new Vector2(-120, -70), new Vector2(200, 96), "Yes", Palette.Hazard, Palette.Text);
        // The instance is looked up when the button is pressed, not while the scene is built, so
        // an Admanager must exist by then or the press throws.
        yes.AddAction(() => Admanager.Instance!.Show_Interstitial());
        UiButton no = kit.WordButton("No", box, UiKit.Centre, new Vector2(120, -70), new Vector2(200, 96), "No", Palette.Accent, Palette.Night);
        no.FocusFirst = true; // staying is the safe answer
        no.AddAction(() => box.SetActive(false));
        // The box is hidden once it is filled; EndController gets the reference below so that it
        // can still reach the hidden object.
        box.SetActive(false);
        end.Exit_Box = box;
        FocusRingLook.Build(engine);
    }
}
