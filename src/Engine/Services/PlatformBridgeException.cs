namespace Engine.Services;

/// <summary>A call through the platform bridge named a class, field or method that is not there.</summary>
public sealed class PlatformBridgeException : Exception
{
    internal PlatformBridgeException(string message) : base(message) { }
}
