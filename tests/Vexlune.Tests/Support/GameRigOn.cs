namespace Vexlune.Tests;

/// <summary>The game started on a data folder a test prepared (or broke) itself, which it then removes.</summary>
internal sealed class GameRigOn : IDisposable
{
    private readonly string folder;

    public GameRigOn(string folder)
    {
        this.folder = folder;
        Rig = new GameRig(folder: folder);
    }

    public GameRig Rig { get; }

    public void Dispose()
    {
        Rig.Dispose();
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
