using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Play;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>
/// The table of circle kinds against the scene and the play: a kind added to one and not the other (a
/// template with a tag the table lacks, a kind with no template, no blue ring, or points, spins and openings
/// the game does not use) shows here.
/// </summary>
public class CircleKindTests
{
    public static TheoryData<int> KindNumbers()
    {
        var data = new TheoryData<int>();
        foreach (CircleKind kind in CircleKind.All)
            data.Add(kind.Number);
        return data;
    }

    [Fact]
    public void The_table_numbers_its_kinds_in_order_under_tags_of_their_own_and_knows_no_other_number()
    {
        var tags = new HashSet<string>();
        for (int i = 0; i < CircleKind.All.Length; i++)
        {
            CircleKind kind = CircleKind.All[i];
            Assert.Equal(i + 1, kind.Number);
            Assert.Same(kind, CircleKind.Numbered(kind.Number));
            Assert.Same(kind, CircleKind.Of(kind.Tag));
            Assert.True(tags.Add(kind.Tag), $"two kinds are tagged {kind.Tag}");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => CircleKind.Numbered(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CircleKind.Numbered(CircleKind.All.Length + 1));
    }

    [Fact]
    public void Every_circle_template_of_the_scene_carries_a_kind_of_the_table_and_wears_its_ring()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.Frames(1);
        Gamecontroller g = rig.Game;
        SceneObject[] templates = [.. g.Circles_Array, g.Type_1_Circle, g.Type_2_Circle];
        foreach (SceneObject template in templates)
        {
            CircleKind? kind = CircleKind.Of(template.Tag);
            Assert.True(kind is not null, $"{template.Name} is tagged \"{template.Tag}\", which names no kind");
            Assert.Same(Looks.CircleNormal(kind!), template.GetComponent<SpriteVisual>()!.Sprite);
            // The solid rims leave the kind's openings between them.
            for (int rim = 0; rim < 2; rim++)
            {
                Vector2[] points = template.GetChild(rim).GetComponent<EdgeCollider>()!.Points;
                float span = 0f; // summed piece by piece, so an arc past a half turn is not read as its complement
                for (int i = 1; i < points.Length; i++)
                    span += SceneObject.NormaliseDegrees(Degrees(points[i]) - Degrees(points[i - 1]));
                Assert.Equal(180f - kind.OpeningDegrees, MathF.Abs(span), 2);
            }
        }
        Assert.Null(CircleKind.Of(g.Main_Circle.Tag));
    }

    private static float Degrees(Vector2 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(KindNumbers))]
    public void Each_kind_has_a_template_a_blue_ring_and_scores_and_spins_as_the_table_says(int number)
    {
        CircleKind kind = CircleKind.Numbered(number);
        Assert.Equal(number, kind.Number);
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        Gamecontroller g = rig.Game;
        SceneObject? found = Array.Find(g.Circles_Array, c => c.Tag == kind.Tag);
        Assert.True(found is not null, $"no random-circle template is of kind {kind.Tag}");
        SceneObject template = found!;
        Assert.Same(Looks.CircleBlue(kind), g.BlueLookOf(kind));

        // Spins: one clone per band, far below the play, for one second (fifty fixed steps).
        var spinners = new (SceneObject Circle, float Start)[3];
        for (int band = 1; band <= 3; band++)
            spinners[band - 1] = (rig.Engine.Clone(template, new Vector2(20f * band, -50f), 0f), 0f);
        rig.Frames(1);
        for (int band = 1; band <= 3; band++)
        {
            SceneObject circle = spinners[band - 1].Circle;
            circle.GetComponent<rotate>()!.randomNumber = band;
            spinners[band - 1].Start = circle.LocalRotation;
        }
        rig.Frames(60);
        for (int band = 1; band <= 3; band++)
        {
            (SceneObject circle, float start) = spinners[band - 1];
            float turned = SceneObject.NormaliseDegrees(circle.LocalRotation - start);
            Assert.Equal(SceneObject.NormaliseDegrees(kind.SpinFor(band)), turned, 1);
        }

        // Scores: a straight catch in a clone is worth the kind's points.
        SceneObject ring = rig.Engine.Clone(template, new Vector2(0, 30), 0f);
        rig.Host.Step();
        int before = g.FinalScore;
        rig.CatchIn(ring);
        Assert.Equal(kind.Points, g.FinalScore - before);
    }
}
