using System.Runtime.CompilerServices;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;

namespace Vexlune.Replay;

/// <summary>
/// An engine's kept run, as its menus see it: whether there is one to watch (which puts "Watch best" on
/// the main menu), and the player's wish to watch it, taken up by the host loop between frames. A replay's
/// own engine gets a mirror: it shows the controls exactly as the session it plays had them, and a press
/// on them opens nothing, as the session's main game ran no frame while its replay played.
/// </summary>
public sealed class BestRunShelf
{
    /// <summary>What the control says when a kept run cannot be played as it was made.</summary>
    public const string OtherVersion = "This replay was made by another version";

    private static readonly ConditionalWeakTable<Engine, BestRunShelf> Shelves = [];

    private readonly bool keptAtStart;
    private readonly bool watchable;
    private readonly string? folder;
    private readonly string probeUrl;
    private BestRun? latest;
    private bool keptThisSession;
    private bool requested;

    private BestRunShelf(bool keptAtStart, bool watchable, string? folder, string probeUrl)
    {
        this.keptAtStart = keptAtStart;
        this.watchable = watchable;
        this.folder = folder;
        this.probeUrl = probeUrl;
    }

    /// <summary>The player's shelf: the kept run in <paramref name="folder"/> (none when the state is kept in memory).</summary>
    public static BestRunShelf ForPlayer(string? folder, string probeUrl) =>
        new(BestRunFile.ExistsIn(folder), watchable: true, folder, probeUrl);

    /// <summary>A replay's shelf, showing what the session it plays had at its start.</summary>
    internal static BestRunShelf Mirror(bool keptAtStart) => new(keptAtStart, watchable: false, null, "");

    public static void Attach(Engine engine, BestRunShelf shelf) => Shelves.AddOrUpdate(engine, shelf);

    /// <summary>
    /// The engine's shelf; an engine given none has no kept run (tests, tools), and is given an empty one the
    /// first time it asks, since the menus ask every frame.
    /// </summary>
    public static BestRunShelf For(Engine engine) => Shelves.GetValue(engine, static _ => Mirror(false));

    public bool Exists => keptAtStart || keptThisSession;

    /// <summary>Why the last wish to watch came to nothing, for the control to say; null while it has not failed.</summary>
    public string? Problem { get; private set; }

    /// <summary>The folder the kept run lives in; null when the state is kept in memory.</summary>
    public string? Folder => folder;

    /// <summary>A run of this session set a new best (kept on disk as well, when the disk allowed it).</summary>
    internal void Kept(BestRun? run)
    {
        keptThisSession = true;
        if (run is not null)
            latest = run;
        Problem = null;
    }

    /// <summary>The player asked to watch: taken up after the frame.</summary>
    public void Watch()
    {
        if (watchable)
            requested = true;
    }

    /// <summary>
    /// After a frame of the player's game: a wish to watch opens the theatre on the loop, once the kept
    /// run is found to be this version's and to play out as it was kept; otherwise the control says why.
    /// </summary>
    internal ReplayTheatre? TakeWish(HostLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!requested)
            return null;
        requested = false;
        BestRun? run = latest ?? BestRunFile.Load(folder, out _);
        if (run is null)
        {
            Problem = OtherVersion;
            return null;
        }
        var sound = new ReplaySound(loop.Engine);
        ReplayTheatre? theatre = Open(run, probeUrl, loop.Engine.CanvasSize, sound);
        if (theatre is null)
        {
            sound.Dispose();
            Problem = OtherVersion;
            return null;
        }
        loop.Cover = theatre;
        return theatre;
    }

    /// <summary>
    /// A theatre for <paramref name="run"/>, heard as <paramref name="sound"/> says (silent without), or null
    /// when it is not this version's or does not play out as kept.
    /// </summary>
    internal static ReplayTheatre? Open(BestRun run, string probeUrl, System.Numerics.Vector2 canvasSize, ReplaySound? sound = null)
    {
        if (run.Simulation != SimulationVersion.Number)
            return null;
        InputScript script;
        try
        {
            script = InputScript.Parse(run.Recording, canvasSize);
        }
        catch (InputScriptException)
        {
            return null;
        }
        if (!ReplayStage.Reproduces(run, script, probeUrl))
            return null;
        return new ReplayTheatre(new ReplayStage(run, script, probeUrl, sound));
    }
}
