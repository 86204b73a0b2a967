using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>Where a host hands the input it gathered for the coming frame.</summary>
public interface IInputSink
{
    void Deliver(InputEvent e);

    /// <summary>Forgets the press in progress without a release (the window lost focus).</summary>
    void CancelPress();
}
