namespace Vexlune.Platform.Rendering.Composition;

/// <summary>Which of the two layers of a frame a command is drawn in; the screen is drawn over the field.</summary>
public enum DrawLayer
{
    /// <summary>The play field and world canvases, placed by the camera.</summary>
    Field,

    /// <summary>Screen canvases, placed in canvas pixels over the field.</summary>
    Screen,
}
