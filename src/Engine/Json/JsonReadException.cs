namespace PageLife.Engine;

/// <summary>A read from no node at all, or a text that cannot be parsed; the message names where it happened.</summary>
public sealed class JsonReadException(string message) : Exception(message);
