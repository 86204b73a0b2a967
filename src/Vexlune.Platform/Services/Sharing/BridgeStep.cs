using System.Globalization;
using System.Text;

namespace Vexlune.Platform.Services.Sharing;

/// <summary>One thing the game asked of the phone's runtime, as the bridge stand-in recorded it.</summary>
/// <param name="Handle">The object created or called (objects are numbered from 1); 0 for a static read.</param>
/// <param name="Member">The method or field; empty for a construction.</param>
public sealed record BridgeStep(BridgeStepKind Kind, string ClassName, int Handle, string Member, IReadOnlyList<object?> Arguments)
{
    /// <summary>
    /// A compact line for checks and logs: <c>new android.content.Intent() = #1</c>,
    /// <c>android.content.Intent.ACTION_SEND</c>, <c>#1.setType("text/plain")</c>.
    /// </summary>
    public override string ToString() => Kind switch
    {
        BridgeStepKind.Create => $"new {ClassName}({FormatArguments(Arguments)}) = #{Handle}",
        BridgeStepKind.ReadStatic => $"{ClassName}.{Member}",
        _ => $"#{Handle}.{Member}({FormatArguments(Arguments)})",
    };

    internal static string FormatArguments(IReadOnlyList<object?> arguments)
    {
        var text = new StringBuilder();
        for (int i = 0; i < arguments.Count; i++)
        {
            if (i > 0)
                text.Append(", ");
            text.Append(arguments[i] switch
            {
                null => "null",
                string s => "\"" + s + "\"",
                PhoneObject o => "#" + o.Handle.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                object other => other.ToString(),
            });
        }
        return text.ToString();
    }
}
