namespace Vexlune.Platform.Hosting;

/// <summary>
/// Reconstructs a button's edges in one frame from what a per-frame input state can tell: the pressed and
/// released flags, whether it is down now, and whether we believed it down before. A press and release
/// inside one frame can show up as both flags at once; a state that changed behind our back (a release
/// while another window had the events) is reconciled so a press never stays stuck.
/// </summary>
public static class ButtonEdges
{
    /// <summary>The edges to deliver, in order: 0, 1 or 2 of them.</summary>
    public static int Resolve(bool believedDown, bool downNow, bool pressed, bool released, Span<bool> edges)
    {
        // edges[i] == true is a press, false a release.
        int n = 0;
        if (pressed && released)
        {
            // Both in one frame: the order follows from where the button ended up.
            if (downNow)
            {
                if (believedDown)
                    edges[n++] = false;
                edges[n++] = true;
            }
            else
            {
                if (!believedDown)
                    edges[n++] = true;
                edges[n++] = false;
            }
            return n;
        }
        if (pressed && !believedDown)
        {
            edges[n++] = true;
            return n;
        }
        if (released && believedDown)
        {
            edges[n++] = false;
            return n;
        }
        if (believedDown && !downNow && !pressed)
            edges[n++] = false; // the release went missing; the player's finger is up all the same
        // A button found down with no press seen (held while the window came back) starts nothing:
        // only a fresh press counts.
        return n;
    }
}
