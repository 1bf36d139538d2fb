using System.Text.Json.Nodes;

namespace PageLife.Desktop;

/// <summary>A component setting written over what a scene file says: a text or a number.</summary>
internal sealed record SceneSetting(string Component, string Field, JsonNode Value);
