namespace Quaddle.Server;

/// <summary>The request itself is wrong; answered with 400 and this message, which never quotes what the client sent.</summary>
public sealed class BadRequestException(string message) : Exception(message);
