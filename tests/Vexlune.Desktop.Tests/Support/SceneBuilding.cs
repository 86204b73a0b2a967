namespace Vexlune.Desktop.Tests;

/// <summary>
/// Tests that build the game's scenes many times over and may not overlap others doing so: the game keeps
/// its controller, ball and music in static instances, so two scenes built at once in one process tread
/// on each other's. A collection that is not run in parallel runs alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneBuilding
{
    public const string Name = "scene building";
}
