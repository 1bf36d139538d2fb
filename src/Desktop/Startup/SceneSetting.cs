using System.Text.Json.Nodes;

namespace PageLife.Desktop;

/// <summary>
/// A component setting written over what a scene file says: a text or a number, on every component of the type, or
/// only on the one of the object at a path ("/MainCanvas/CameraHelp/Info/Text") when one is given.
/// </summary>
internal sealed record SceneSetting(string Component, string Field, JsonNode Value, string? ObjectPath = null);
