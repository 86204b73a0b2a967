/*
 * Runs a follow camera in a headless host, frame by frame, and checks where easing, dead zone,
 * keep-in-view box, freezing and reactivation leave it. Make builds the scene and hands back host,
 * camera and target; a test then moves the target or alters the camera's settings, steps frames
 * and compares positions. With the target at (10, 20) and a follow offset of (0, 2), the camera's
 * goal starts at (10, 22), and the expected numbers are worked out from there.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class FollowCameraTests
{
    /// <summary>
    /// The scene is built inside the callback that LoadNow runs, so camera and target are null
    /// until that call returns. The camera's own position is not set: it starts at the origin, 10
    /// units from its goal on x and 22 on y. The caller must dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, FollowCamera Camera, SceneObject Target) Make(double frameTime, float xDamping, float yDamping, float zoneWidth = 0f, float zoneHeight = 0f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        FollowCamera? camera = null;
        SceneObject? target = null;
        host.Engine.Scenes.Register("s", e =>
        {
            target = e.CreateObject("ball");
            target.Position = new Vector2(10, 20);
            SceneObject cam = e.CreateObject("camera");
            cam.AddComponent<CameraView>();
            camera = cam.AddComponent<FollowCamera>();
            camera.Target = target;
            camera.Body.FollowOffset = new Vector3(0, 2, -10); // z is ignored by a flat view
            camera.Body.XDamping = xDamping;
            camera.Body.YDamping = yDamping;
            camera.Body.DeadZoneWidth = zoneWidth;
            camera.Body.DeadZoneHeight = zoneHeight;
        });
        host.Engine.Scenes.LoadNow(0);
        return (host, camera!, target!);
    }

    [Fact]
    public void The_gap_shrinks_to_one_percent_in_the_damping_time_and_no_damping_snaps()
    {
        var (host, camera, _) = Make(1.0 / 60, xDamping: 1f, yDamping: 0f);
        using (host)
        {
            host.Step();
            Assert.Equal(22f, camera.Owner.Position.Y); // snapped at once
            // After one frame the gap keeps 0.01^(1/60), about 0.926 of itself, which puts the
            // camera near x 0.74.
            Assert.InRange(camera.Owner.Position.X, 0.01f, 1f); // eased only a little of the way
            // With the step above this makes 60 frames, exactly the one second of damping set for
            // x.
            host.RunFrames(59);
            Assert.Equal(10f - 0.1f, camera.Owner.Position.X, 3); // 1% of the 10 units left
        }
    }

    /// <summary>
    /// Damping has to follow elapsed time and not the number of frames: a fixed share of the gap
    /// closed per frame would leave the 30-frame run behind the 120-frame one.
    /// </summary>
    [Fact]
    public void One_second_at_30_and_at_120_frames_a_second_ends_in_the_same_place()
    {
        Vector2 At(double frameTime)
        {
            var (host, camera, _) = Make(frameTime, xDamping: 0.4f, yDamping: 1.5f);
            using (host)
            {
                host.RunSeconds(1);
                return camera.Owner.Position;
            }
        }

        Vector2 slow = At(1.0 / 30), fast = At(1.0 / 120);
        Assert.Equal(slow.X, fast.X, 3);
        Assert.Equal(slow.Y, fast.Y, 3);
        // Both on the one exponential: after t seconds a gap keeps 0.01^(t / damping) of itself.
        Assert.Equal(10 - 10 * Math.Pow(0.01, 1 / 0.4), fast.X, 3);
        // On y about 0.046 of the 22 units is left, so the camera is near 20.98 and still moving;
        // on x only about 0.0001 remains.
        Assert.Equal(22 - 22 * Math.Pow(0.01, 1 / 1.5), fast.Y, 3);
    }

    [Fact]
    public void The_camera_holds_still_while_the_game_is_frozen_or_the_target_is_gone()
    {
        var (host, camera, target) = Make(1.0 / 60, xDamping: 1f, yDamping: 1f);
        using (host)
        {
            host.RunFrames(10);
            // Ten frames into a one-second damping some 46% of the gap is left, so a camera that
            // stays put here is held and has not simply arrived.
            Vector2 held = camera.Owner.Position;
            host.Engine.Clock.TimeScale = 0;
            host.RunFrames(10);
            Assert.Equal(held, camera.Owner.Position);

            // The clock runs again, so from here on it is the missing target that must hold the
            // camera.
            host.Engine.Clock.TimeScale = 1;
            target.Destroy();
            host.Step();
            // Read again after a step, so a last move in the frame of the destruction would not
            // count against the hold.
            held = camera.Owner.Position;
            host.RunFrames(10);
            Assert.Equal(held, camera.Owner.Position);
        }
    }

    [Fact]
    public void A_target_moving_inside_the_dead_zone_leaves_the_camera_still_and_one_leaving_it_pushes_it_along()
    {
        // Zero damping makes every move complete within one step. A zone of 4 by 6 lets the goal
        // stray 2 units sideways and 3 up or down before the camera moves.
        var (host, camera, target) = Make(1.0 / 60, xDamping: 0f, yDamping: 0f, zoneWidth: 4f, zoneHeight: 6f);
        using (host)
        {
            host.Step();
            Assert.Equal(new Vector2(10, 22), camera.Owner.Position);

            // Round and about inside the zone: nothing moves.
            foreach (Vector2 step in new Vector2[] { new(1.9f, 0), new(-1.9f, 2.9f), new(0, -2.9f), new(1.5f, 1.5f) })
            {
                // Counted from the start and not from the step before, so 1.9 and 2.9 stay just
                // under the limits of 2 and 3.
                target.Position = new Vector2(10, 20) + step;
                host.Step();
                Assert.Equal(new Vector2(10, 22), camera.Owner.Position);
            }

            // Out past the right edge and the top: the camera goes just far enough to keep it on the edge.
            target.Position = new Vector2(15, 20);
            // The goal is at x 15, and the camera stops half a zone short of it: 15 - 2 = 13.
            host.Step();
            Assert.Equal(new Vector2(13, 22), camera.Owner.Position);
            target.Position = new Vector2(15, 30);
            // The goal on y is 30 + 2 = 32; less half the zone's height that is 29.
            host.Step();
            Assert.Equal(new Vector2(13, 29), camera.Owner.Position);
            // And back inside: it stays where it was pushed.
            target.Position = new Vector2(12, 27);
            // The goal (12, 29) is 1 unit from the camera on x and level with it on y, well inside
            // the zone.
            host.Step();
            Assert.Equal(new Vector2(13, 29), camera.Owner.Position);
        }
    }

    [Fact]
    public void A_change_of_offset_is_followed_in_full_whatever_the_dead_zone()
    {
        var (host, camera, _) = Make(1.0 / 60, xDamping: 0f, yDamping: 0f, zoneWidth: 4f, zoneHeight: 4f);
        using (host)
        {
            host.Step();
            // The offset changes by 0.5 on x, less than the half zone of 2, and by 3.81 on y, more
            // than it. Both arrive whole, so the zone holds back the target's motion but not a
            // change of offset.
            camera.Body.FollowOffset = new Vector3(0.5f, 5.81f, -10f);
            host.Step();
            Assert.Equal(new Vector2(10.5f, 25.81f), camera.Owner.Position);
        }
    }

    [Fact]
    public void Reactivated_the_camera_tracks_afresh_from_where_the_target_now_is()
    {
        var (host, camera, target) = Make(1.0 / 60, xDamping: 0f, yDamping: 0f, zoneWidth: 4f, zoneHeight: 4f);
        using (host)
        {
            host.Step();
            target.Position = new Vector2(11.5f, 21.5f); // inside the zone: no follow
            host.Step();
            Assert.Equal(new Vector2(10, 22), camera.Owner.Position);

            // Going inactive drops the old tracking. The camera then lands on the goal (11.5,
            // 23.5) itself; with the zone applied on the way from (-50, -50) it would stop at the
            // near edge, (9.5, 21.5).
            camera.Owner.SetActive(false);
            camera.Owner.Position = new Vector2(-50, -50);
            camera.Owner.SetActive(true);
            host.Step();
            Assert.Equal(new Vector2(11.5f, 23.5f), camera.Owner.Position);
        }
    }

    [Fact]
    public void A_target_too_quick_for_the_damping_drags_the_camera_along_on_its_box_edge_and_no_further()
    {
        var (host, camera, target) = Make(1.0 / 60, xDamping: 5f, yDamping: 3f, zoneWidth: 4f, zoneHeight: 4f);
        using (host)
        {
            // This box is measured from the camera to the target itself, without the offset, so
            // its halves allow 4 units on x and 6 on y.
            camera.Body.KeepInViewWidth = 8f;
            camera.Body.KeepInViewHeight = 12f;
            // Starting on the goal means the lag measured below comes from the target's run alone.
            camera.Owner.Position = new Vector2(10, 22);
            host.Step();
            // Off to the left at 15 units a second for a second: the slow damping alone would leave it behind.
            for (int i = 0; i < 60; i++)
            {
                target.Position += new Vector2(-0.25f, -0.25f);
                host.Step();
                Vector2 off = target.Position - camera.Owner.Position;
                Assert.InRange(off.X, -4f - 1e-4f, 4f);
                Assert.InRange(off.Y, -6f - 1e-4f, 6f);
            }
            Assert.Equal(target.Position.X + 4f, camera.Owner.Position.X, 3); // on the edge, not past it
            Assert.Equal(target.Position.Y + 6f, camera.Owner.Position.Y, 3);

            // Once the target stops, the damping takes over again and brings the camera in gently.
            Vector2 dragged = camera.Owner.Position;
            host.Step();
            // At a damping of 5 seconds one frame closes about 1.5% of a gap, so a few units of
            // gap give a move of some hundredths: neither a standstill nor a jump.
            Assert.InRange(dragged.X - camera.Owner.Position.X, 0.001f, 0.2f);
        }
    }
}
