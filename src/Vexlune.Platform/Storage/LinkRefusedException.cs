namespace Vexlune.Platform.Storage;

/// <summary>A symbolic link found where the game reads or writes a file of its own.</summary>
internal sealed class LinkRefusedException() : IOException("it is a symbolic link, which the game does not follow");
