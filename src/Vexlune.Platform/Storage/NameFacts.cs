namespace Vexlune.Platform.Storage;

/// <summary>What <see cref="FileOwnership"/> learnt of one name: its kind, its owner's user id and its permission bits.</summary>
internal readonly record struct NameFacts(FileKind Kind, uint Owner, UnixFileMode Mode);
