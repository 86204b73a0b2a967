namespace Vexlune.Platform.Services.Sharing;

/// <summary>An intent as it was when the game's activity was asked to start it.</summary>
public sealed record StartedIntent(int Handle, string? Action, string? Type, IReadOnlyDictionary<string, object?> Extras);
