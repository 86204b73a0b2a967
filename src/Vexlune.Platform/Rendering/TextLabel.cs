using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A text. Under a screen canvas (with a <see cref="Ui.UiRect"/>) it is laid out in canvas pixels inside
/// the rect; elsewhere it is drawn in the world at its object's transform, <see cref="FontSize"/> then
/// being in world units. Rich text understands &lt;color=#RRGGBB&gt;...&lt;/color&gt; and &lt;b&gt;...&lt;/b&gt;.
/// </summary>
public sealed class TextLabel : Component
{
    private string text = "";
    private string? numberPrefix;
    private int numberValue;
    private bool numberPending;

    public float FontSize = 32f;

    public Rgba Color = Rgba.White;

    public TextAlign Align = TextAlign.Centre;

    public bool RichText;

    /// <summary>Bumped on every change of <see cref="Text"/>, so a backend can rebuild its layout only then.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get
        {
            if (numberPending)
                BuildNumber();
            return text;
        }
        set
        {
            if (numberPending)
                BuildNumber();
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal))
                return;
            text = value;
            numberPrefix = null;
            Version++;
        }
    }

    /// <summary>Shows prefix + value in decimal, building the string only when either changed.</summary>
    public void SetNumber(string prefix, int value)
    {
        if (ReferenceEquals(prefix, numberPrefix) && value == numberValue)
            return;
        if (ReferenceEquals(prefix, numberPrefix))
        {
            // Another value after the same prefix is another text; it is built when someone reads it (a
            // label nobody draws never builds one).
            numberValue = value;
            numberPending = true;
            Version++;
            return;
        }
        Text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        numberPrefix = prefix;
        numberValue = value;
    }

    private void BuildNumber()
    {
        numberPending = false;
        text = numberPrefix + numberValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the value in decimal; no string is built while it stays the same.</summary>
    public void SetNumber(int value) => SetNumber("", value);
}
