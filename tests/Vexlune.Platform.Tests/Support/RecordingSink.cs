using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Tests;

/// <summary>Keeps what a host delivered, in order; a cancel shows as null.</summary>
internal sealed class RecordingSink : IInputSink
{
    public List<InputEvent?> Seen { get; } = [];

    public void Deliver(InputEvent e) => Seen.Add(e);

    public void CancelPress() => Seen.Add(null);

    public string Describe() => string.Join(" ", Seen.Select(e => e is null ? "cancel" : Word(e.Value)));

    private static string Word(InputEvent e) => e.Action.ToString().ToLowerInvariant() + (e.BypassesUi ? "*" : "");
}
