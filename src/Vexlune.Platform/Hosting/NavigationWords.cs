using Vexlune.Platform.Input;

namespace Vexlune.Platform.Hosting;

/// <summary>The words input scripts and recordings use for the keyboard's and the gamepad's navigation commands.</summary>
internal static class NavigationWords
{
    // In the order of the actions, from FocusNext to Submit; each with the space that comes before it on a line.
    private static readonly string[] Spaced =
        [" focus-next", " focus-previous", " focus-up", " focus-down", " focus-left", " focus-right", " submit"];

    /// <summary>All of them, for the message about an unknown action.</summary>
    public static readonly string List = string.Join(", ", Array.ConvertAll(Spaced, w => w[1..]));

    /// <summary>The word of a navigation command with a space before it, ready to follow the frame.</summary>
    public static string SpacedWordOf(InputAction command) => Spaced[command - InputAction.FocusNext];

    public static bool TryParse(string word, out InputAction command)
    {
        for (int i = 0; i < Spaced.Length; i++)
        {
            if (Spaced[i].AsSpan(1).SequenceEqual(word))
            {
                command = (InputAction)((int)InputAction.FocusNext + i);
                return true;
            }
        }
        command = default;
        return false;
    }
}
