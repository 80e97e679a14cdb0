namespace Quaddle.Engine.Cloud;

/// <summary>A failed cloud call: the HTTP status (0 when the server was not reached) and the server's error text.</summary>
public sealed class CloudException(int status, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Status { get; } = status;
}
