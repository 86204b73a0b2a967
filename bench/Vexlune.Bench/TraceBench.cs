using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Scene;
using Vexlune.Play;

namespace Vexlune.Bench;

/// <summary>
/// A fingerprint of play, for telling two builds apart: the ball's exact position, rotation and velocity
/// (their bits), its parent, the score and the autoplayer's counts, folded into one hash every frame.
/// Two builds that print the same hashes played the same frames, bounce for bounce.
/// </summary>
internal static class TraceBench
{
    public static void Run(int seed, double mistakes, int frames, TextWriter output)
    {
        using var game = new HeadlessGame(seed, mistakes);
        ulong hash = 14695981039346656037UL;
        int checkpoints = 10;
        output.WriteLine($"trace, headless autoplay: seed {seed}, mistakes {mistakes}, {frames} steps");
        for (int i = 1; i <= frames; i++)
        {
            game.Step();
            hash = Fold(hash, (ulong)game.Host.Frame);
            SceneObject? ball = game.Engine.Find("Ball");
            if (ball is not null)
            {
                Vector2 p = ball.Position;
                hash = Fold(hash, BitConverter.SingleToUInt32Bits(p.X));
                hash = Fold(hash, BitConverter.SingleToUInt32Bits(p.Y));
                hash = Fold(hash, BitConverter.SingleToUInt32Bits(ball.Rotation));
                hash = Fold(hash, (ulong)(ball.Parent?.Name.Length ?? -1));
                if (ball.GetComponent<PhysicsBody>() is { } body)
                {
                    hash = Fold(hash, BitConverter.SingleToUInt32Bits(body.Velocity.X));
                    hash = Fold(hash, BitConverter.SingleToUInt32Bits(body.Velocity.Y));
                }
            }
            hash = Fold(hash, (ulong)(Gamecontroller.Instance?.FinalScore ?? -1));
            hash = Fold(hash, (ulong)game.Bot.Stats.Catches);
            hash = Fold(hash, (ulong)game.Bot.Stats.Deaths);
            if (i % Math.Max(1, frames / checkpoints) == 0 || i == frames)
                Table.Row(output, $"frame {i}", $"{hash:x16}");
        }
        Table.Row(output, "autoplay", game.Bot.Stats.ToString());
        PhysicsCounters c = game.Engine.Physics.Counters;
        Table.Row(output, "physics", $"{c.Steps} steps, {c.MovesBesideTree} moves of proxies kept beside the broadphase tree");
    }

    private static ulong Fold(ulong hash, ulong value)
    {
        for (int b = 0; b < 8; b++)
        {
            hash ^= (value >> (8 * b)) & 0xff;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
