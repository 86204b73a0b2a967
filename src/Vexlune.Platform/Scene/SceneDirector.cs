namespace Vexlune.Platform.Scene;

/// <summary>
/// Knows the registered scenes and replaces the active one. An ordinary load happens at the end of the
/// frame that asks for it; a load in the background completes at the end of the following frame.
/// Objects kept across scene loads carry over; everything else of the old scene is removed.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine engine;
    private readonly List<SceneDefinition> scenes = [];
    private SceneDefinition? pending;
    private SceneLoadOperation? pendingAsync;

    internal SceneDirector(Engine engine) => this.engine = engine;

    public IReadOnlyList<SceneDefinition> Registered => scenes;

    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Loads completed since the engine started.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Registers a scene under the next build index and returns that index.</summary>
    public int Register(string name, Action<Engine> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (Find(name) is not null)
            throw new InvalidOperationException($"a scene named '{name}' is already registered");
        var definition = new SceneDefinition(scenes.Count, name, build);
        scenes.Add(definition);
        return definition.BuildIndex;
    }

    public SceneDefinition? Find(string name)
    {
        foreach (SceneDefinition s in scenes)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    public SceneDefinition Get(int buildIndex) =>
        buildIndex >= 0 && buildIndex < scenes.Count
            ? scenes[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene has build index {buildIndex}");

    public SceneDefinition Get(string name) =>
        Find(name) ?? throw new ArgumentException($"no scene is named '{name}'", nameof(name));

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void Load(int buildIndex) => pending = Get(buildIndex);

    public void Load(string name) => pending = Get(name);

    /// <summary>Starts a load that completes in a later frame, replacing the active scene.</summary>
    public SceneLoadOperation LoadInBackground(string name) => QueueAsync(Get(name));

    public SceneLoadOperation LoadInBackground(int buildIndex) => QueueAsync(Get(buildIndex));

    private SceneLoadOperation QueueAsync(SceneDefinition scene)
    {
        // One frame later than an ordinary load would happen: the end of the next frame when asked
        // during a frame, else the end of the frame after the coming one.
        long ordinary = engine.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount + 1;
        pendingAsync = new SceneLoadOperation(scene, ordinary + 1);
        return pendingAsync;
    }

    /// <summary>Loads a scene at once; for hosts, before the first frame.</summary>
    public void LoadNow(int buildIndex) => Replace(Get(buildIndex));

    public void LoadNow(string name) => Replace(Get(name));

    /// <summary>
    /// Loads a scene at once and starts it, as a load asked for during a frame completes at that frame's
    /// end: for a host that carries on a session from between two of its frames.
    /// </summary>
    public void LoadNowAndStart(int buildIndex)
    {
        Replace(Get(buildIndex));
        engine.RunPendingStarts();
    }

    /// <summary>
    /// Runs at the very end of a frame. A scene loaded here is started at once: the frame is drawn next,
    /// and it must show the scene as its start calls leave it, not as it was built (a run's HUD over the
    /// main menu for a frame, or the menu over a restarted run).
    /// </summary>
    internal void ProcessPending()
    {
        if (pending is not null)
        {
            SceneDefinition next = pending;
            pending = null;
            pendingAsync = null; // an ordinary load overtakes one in the background
            Replace(next);
            engine.RunPendingStarts();
            return;
        }
        if (pendingAsync is not null && engine.Clock.FrameCount >= pendingAsync.CompletesAfterFrame)
        {
            SceneLoadOperation op = pendingAsync;
            pendingAsync = null;
            Replace(op.Scene);
            op.IsDone = true;
            engine.RunPendingStarts();
        }
    }

    /// <summary>
    /// Everything of the old scene goes, apart from what is kept across loads; the new one is built whole
    /// and only then brought to life, so its objects find each other in their creation calls.
    /// </summary>
    private void Replace(SceneDefinition scene)
    {
        engine.ClearScene();
        engine.BuildDetached(scene.Build);
        ActiveScene = scene;
        LoadCount++;
        // A press still down belongs to the scene it began in.
        engine.Input.OnSceneLoaded();
        engine.BringBuiltToLife();
    }
}
