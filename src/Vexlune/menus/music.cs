using Vexlune.Platform.Audio;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The background-music player. It survives scene loads and carries the restart flag <see cref="Times"/>
/// from one load of the game scene to the next: 0 shows the main menu, anything else starts straight into play.
/// </summary>
public sealed class music : Component
{
    public SoundSource source;

    public static music? Instance;

    public int Times;

    protected override void OnCreated()
    {
        if (!Liveness.TryClaim(ref Instance, this))
        {
            Owner.Destroy();
            return;
        }
        Owner.KeepAcrossSceneLoads();
    }

    protected override void OnStarted()
    {
        Times = 0;
        Log.Info("TIMES -> " + Times);
        source = GetComponent<SoundSource>()!;
    }

    protected override void OnFrame()
    {
        // Read every frame, so any writer of "Music" is heard within one frame.
        int value = Prefs.GetInt(PreferenceKeys.Music);
        if (value == 1)
            source.Enabled = true;
        else if (value == 0)
            source.Enabled = false;
    }
}
