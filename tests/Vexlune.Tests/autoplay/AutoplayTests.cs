/*
 * Plays the real scene headlessly and checks the autoplayer against it: a long unbroken row of
 * catches, the launch speed its shots are planned with, and what it does after a death. Where the
 * bot plays, it is hooked to BeforeFrame, so it acts ahead of each step, and the loop ends on the
 * bot's own statistics or on a frame cap.
 */
using System.Numerics;
using Vexlune.Autoplay;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Tests;

public class AutoplayTests
{
    /// <summary>Counts what the autoplayer hands to the game, and passes it on to the input queue.</summary>
    private sealed class CountingSink(PointerInput input) : IInputSink
    {
        public int Presses;

        public void Deliver(InputEvent e)
        {
            if (e.Action == InputAction.Down)
                Presses++;
            input.Enqueue(e);
        }

        /// <summary>
        /// A cancel ends here, neither counted nor passed to the queue.
        /// </summary>
        public void CancelPress()
        {
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void The_autoplayer_makes_two_hundred_catches_in_a_row_through_the_input_queue(int seed)
    {
        using var rig = new GameRig(GameRig.Returning(), seed);
        var sink = new CountingSink(rig.Engine.Input);
        var bot = new Autoplayer(rig.Engine, seed) { GiveUpChance = 0, Sink = sink };
        rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        // The cap is ten minutes at 60 frames a second; a first death ends the loop early, and the
        // asserts then report it.
        for (int i = 0; i < 60 * 600 && bot.Stats.Catches < 200 && bot.Stats.Deaths == 0; i++)
            rig.Host.Step();
        Assert.Equal(0, bot.Stats.Deaths);
        Assert.Equal(200, bot.Stats.Catches);
        Assert.Equal(200, rig.Game.Counter);
        Assert.True(bot.Stats.BounceCatches > 0, "it never banked a shot off a white wall");
        Assert.True(sink.Presses >= 200, "the shots did not go through the input queue");
        Assert.True(rig.Game.FinalScore >= 2000);
    }

    [Fact]
    public void A_fired_ball_leaves_at_the_speed_the_autoplayer_plans_its_shots_with()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        var body = rig.BallObject.GetComponent<Vexlune.Platform.Physics.PhysicsBody>()!;
        rig.Tap();
        // Having no parent is not enough: the speed is read only once the ball also moves.
        Assert.True(rig.Until(() => rig.BallObject.Parent is null && body.Velocity != Vector2.Zero, 1), "the ball was not fired");
        Assert.Equal(ShotPlanner.BallSpeed, body.Velocity.Length(), 3);
    }

    [Fact]
    public void After_a_death_it_continues_and_after_giving_up_it_plays_again()
    {
        using var rig = new GameRig(GameRig.Returning(), 5);
        // Fumbling every shot brings deaths quickly, and giving up half the time lets one run
        // reach both revives and restarts.
        var bot = new Autoplayer(rig.Engine, 5) { FumbleChance = 1, GiveUpChance = 0.5 };
        rig.Host.BeforeFrame += _ => bot.BeforeFrame();
        for (int i = 0; i < 60 * 300 && (bot.Stats.Revives < 2 || bot.Stats.Restarts < 2); i++)
            rig.Host.Step();
        Assert.True(bot.Stats.Revives >= 2, bot.Stats.ToString());
        Assert.True(bot.Stats.Restarts >= 2, bot.Stats.ToString());
    }
}
