namespace Vexlune.Platform.Services.Sharing;

/// <summary>The phone's runtime has no such class, field or method (or not with those arguments).</summary>
public sealed class PhoneBridgeException : Exception
{
    public PhoneBridgeException()
    {
    }

    public PhoneBridgeException(string message)
        : base(message)
    {
    }

    public PhoneBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
