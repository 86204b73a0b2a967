using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Remembers the last composed frame that was drawn, so a window can tell a frame that would only paint
/// the same pixels again (a paused game, a still menu) and leave it undrawn. Particles, a text laid out
/// again and a sprite catalogue changed may look different under the same references, so their versions
/// count too. Steady frames allocate nothing: the copy's list keeps its capacity.
/// </summary>
public sealed class FrameMemory
{
    private readonly List<DrawCommand> shown = [];
    private readonly List<int> particleVersions = [];
    // The live particles of every particle command drawn, one after another; each command's start is kept.
    private readonly List<Particle> particles = [];
    private readonly List<int> particleStarts = [];
    private float pixelsPerUnit;
    private Rgba background;
    private int layoutsBuilt = -1;
    private int spritesVersion = -1;
    private float density = -1f;
    private bool remembered;

    /// <summary>
    /// True when <paramref name="composer"/> holds exactly what was last remembered, at the same
    /// <paramref name="density"/> (target pixels per canvas pixel) and catalogue version.
    /// </summary>
    public bool Repeats(FrameComposer composer, int spritesVersion, float density)
    {
        if (!LinesUp(composer, spritesVersion, density))
            return false;
        ReadOnlySpan<DrawCommand> now = composer.Commands;
        ReadOnlySpan<DrawCommand> before = CollectionsMarshal.AsSpan(shown);
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i].Particles is { } effect && effect.Version != particleVersions[i] && !ParticlesNear(effect, i, composer.PixelsPerUnit * density))
                return false;
            if (!Same(in now[i], in before[i], exactly: false))
                return false;
        }
        return true;
    }

    /// <summary>
    /// For a target that keeps the remembered frame's pixels and paints again only where something changed:
    /// false when <paramref name="composer"/>'s frame does not line up with it command for command (nothing
    /// remembered, another number of commands, background, density or catalogue version, a text laid out
    /// again), so that all of it must be painted; otherwise true, with the index of every command that differs
    /// in any way at all, with no tolerance, in <paramref name="changed"/>.
    /// </summary>
    public bool FindChanges(FrameComposer composer, int spritesVersion, float density, List<int> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        changed.Clear();
        if (!LinesUp(composer, spritesVersion, density))
            return false;
        ReadOnlySpan<DrawCommand> now = composer.Commands;
        ReadOnlySpan<DrawCommand> before = CollectionsMarshal.AsSpan(shown);
        for (int i = 0; i < now.Length; i++)
        {
            if (!Same(in now[i], in before[i], exactly: true)
                || (now[i].Particles is { } effect && effect.Version != particleVersions[i] && !ParticlesEqual(effect, i)))
                changed.Add(i);
        }
        return true;
    }

    private bool LinesUp(FrameComposer composer, int spritesVersion, float density)
    {
        ArgumentNullException.ThrowIfNull(composer);
        return remembered && composer.Background == background && composer.LayoutsBuilt == layoutsBuilt
            && spritesVersion == this.spritesVersion && density == this.density && composer.Commands.Length == shown.Count;
    }

    /// <summary>Takes <paramref name="composer"/>'s frame as the one now on screen.</summary>
    public void Remember(FrameComposer composer, int spritesVersion, float density)
    {
        ArgumentNullException.ThrowIfNull(composer);
        shown.Clear();
        particleVersions.Clear();
        particles.Clear();
        particleStarts.Clear();
        foreach (DrawCommand command in composer.Commands)
        {
            shown.Add(command);
            particleVersions.Add(command.Particles?.Version ?? 0);
            particleStarts.Add(particles.Count);
            if (command.Particles is { } effect)
            {
                foreach (Particle p in effect.Live)
                    particles.Add(p);
            }
        }
        particleStarts.Add(particles.Count);
        pixelsPerUnit = composer.PixelsPerUnit;
        background = composer.Background;
        layoutsBuilt = composer.LayoutsBuilt;
        this.spritesVersion = spritesVersion;
        this.density = density;
        remembered = true;
    }

    /// <summary>Forgets the frame on screen, so the next one is drawn whatever it holds.</summary>
    public void Forget() => remembered = false;

    /// <summary>
    /// How far, in canvas pixels, a placement may have drifted from the one drawn and still be the same
    /// picture: a camera easing to rest creeps by ever smaller fractions of a pixel for seconds, which no
    /// one sees, while every drawn frame costs a frame of play. Drift is measured against the frame on
    /// screen, so creeping adds up and is drawn once it reaches this.
    /// </summary>
    public const float PixelTolerance = 1f / 64f;

    /// <summary>The same for the scale and turn of a placement, as a share of its size (a hundredth of a pixel across the canvas).</summary>
    public const float ShapeTolerance = 1e-5f;

    /// <summary>
    /// How far, in target pixels, a particle may have moved or grown from where it was drawn: the sky's
    /// drifting dust creeps a fraction of a pixel a frame, and is drawn as often as it moves this far.
    /// </summary>
    public const float ParticlePixelTolerance = 0.5f;

    /// <summary>How much a particle's colour may fade from the one drawn: under a step of its 8-bit colour.</summary>
    public const float ParticleColourTolerance = 4f / 255f;

    private bool ParticlesNear(ParticleEffect effect, int command, float targetPixelsPerUnit)
    {
        ReadOnlySpan<Particle> live = effect.Live;
        int start = particleStarts[command];
        if (live.Length != particleStarts[command + 1] - start || pixelsPerUnit <= 0f || targetPixelsPerUnit <= 0f)
            return false;
        float reach = ParticlePixelTolerance / targetPixelsPerUnit;
        ReadOnlySpan<Particle> drawn = CollectionsMarshal.AsSpan(particles).Slice(start, live.Length);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly Particle a = ref live[i];
            ref readonly Particle b = ref drawn[i];
            if (Vector2.DistanceSquared(a.Position, b.Position) > reach * reach || MathF.Abs(a.Size - b.Size) > reach
                || !Close(a.Color, b.Color))
                return false;
        }
        return true;
    }

    private bool ParticlesEqual(ParticleEffect effect, int command)
    {
        ReadOnlySpan<Particle> live = effect.Live;
        int start = particleStarts[command];
        if (live.Length != particleStarts[command + 1] - start)
            return false;
        ReadOnlySpan<Particle> drawn = CollectionsMarshal.AsSpan(particles).Slice(start, live.Length);
        for (int i = 0; i < live.Length; i++)
        {
            if (live[i].Position != drawn[i].Position || live[i].Size != drawn[i].Size || live[i].Color != drawn[i].Color)
                return false;
        }
        return true;
    }

    private static bool Close(Rgba a, Rgba b) =>
        MathF.Abs(a.R - b.R) <= ParticleColourTolerance && MathF.Abs(a.G - b.G) <= ParticleColourTolerance
        && MathF.Abs(a.B - b.B) <= ParticleColourTolerance && MathF.Abs(a.A - b.A) <= ParticleColourTolerance;

    private static bool Near(in Matrix3x2 a, in Matrix3x2 b)
    {
        if (MathF.Abs(a.M31 - b.M31) > PixelTolerance || MathF.Abs(a.M32 - b.M32) > PixelTolerance)
            return false;
        float size = MathF.Max(MathF.Max(MathF.Abs(a.M11), MathF.Abs(a.M12)), MathF.Max(MathF.Abs(a.M21), MathF.Abs(a.M22)));
        float allowed = size * ShapeTolerance;
        return MathF.Abs(a.M11 - b.M11) <= allowed && MathF.Abs(a.M12 - b.M12) <= allowed
            && MathF.Abs(a.M21 - b.M21) <= allowed && MathF.Abs(a.M22 - b.M22) <= allowed;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b, bool exactly) =>
        a.Kind == b.Kind
        && ReferenceEquals(a.Particles, b.Particles)
        && (exactly ? a.Transform == b.Transform : Near(a.Transform, b.Transform))
        && a.Color == b.Color
        && a.Tint == b.Tint
        && ReferenceEquals(a.Sprite, b.Sprite)
        && ReferenceEquals(a.Text, b.Text)
        && a.Size == b.Size
        && a.CornerRadius == b.CornerRadius
        && a.OutlineWidth == b.OutlineWidth
        && a.OutlineColor == b.OutlineColor
        && a.Layer == b.Layer
        && a.Order == b.Order
        && a.Sequence == b.Sequence;
}
