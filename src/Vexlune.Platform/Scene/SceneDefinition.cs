namespace Vexlune.Platform.Scene;

/// <summary>A registered scene: its build index, its name and the code that builds its contents.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Engine> Build);
