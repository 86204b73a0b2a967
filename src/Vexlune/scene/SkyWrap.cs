using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// Keeps the backdrop around the camera it sits on, sideways: each batch's sky stays under the camera
/// (it is the same colour all the way across), its star tiles and its orbs and shards wrap round to the
/// camera's other side once they are half a tile away (well out of sight), and the drifting dust is born
/// around the camera. The game moves the batches and the dust up the course; this never touches their height.
/// </summary>
internal sealed class SkyWrap : Component
{
    public SceneObject[] Batches = [];

    public SceneObject? Dust;

    /// <summary>The width the stars, orbs and shards repeat across.</summary>
    public float Tile = Backdrop.TileWidth;

    protected override void OnFrame()
    {
        float camera = Owner.Position.X;
        for (int b = 0; b < Batches.Length; b++)
        {
            SceneObject batch = Batches[b];
            float across = camera - batch.Position.X;
            IReadOnlyList<SceneObject> pieces = batch.Children;
            // Child 0 is the sky; the two star tiles follow it and repeat over two tiles.
            SceneObject sky = pieces[0];
            sky.LocalPosition = new Vector2(across, sky.LocalPosition.Y);
            for (int i = 1; i < pieces.Count; i++)
                Wrap(pieces[i], across, i <= 2 ? 2f * Tile : Tile);
        }
        if (Dust is not null)
            Dust.Position = new Vector2(camera, Dust.Position.Y);
    }

    private static void Wrap(SceneObject piece, float camera, float period)
    {
        Vector2 at = piece.LocalPosition;
        float turns = MathF.Round((at.X - camera) / period);
        if (turns != 0f)
            piece.LocalPosition = new Vector2(at.X - turns * period, at.Y);
    }
}
