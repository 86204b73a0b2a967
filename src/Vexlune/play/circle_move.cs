using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Play;

/// <summary>Keeps a particle object a fixed height above its owner; only the height follows.</summary>
public sealed class circle_move : Component
{
    public SceneObject StarryParticle;

    protected override void OnFrame() =>
        StarryParticle.Position = new Vector2(StarryParticle.Position.X, Owner.Position.Y + 3.04f);
}
