using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.HostBench;

/// <summary>Counts up a label every tenth frame, as a score does during play.</summary>
internal sealed class ScoreTicker : Component
{
    public TextLabel Label = null!;
    private int frames;

    protected override void OnFrame()
    {
        frames++;
        if (frames % 10 == 0)
            Label.SetNumber("<b>Score</b> ", frames / 10);
    }
}
