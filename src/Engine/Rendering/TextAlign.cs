namespace PageLife.Engine;

/// <summary>Where text sits in its box: each axis 0 (left/bottom), 0.5 (centre) or 1 (right/top).</summary>
public readonly record struct TextAlign(float X, float Y)
{
    private static readonly Dictionary<string, TextAlign> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["top-left"] = new(0, 1),
        ["top"] = new(0.5f, 1),
        ["top-right"] = new(1, 1),
        ["left"] = new(0, 0.5f),
        ["center"] = new(0.5f, 0.5f),
        ["right"] = new(1, 0.5f),
        ["bottom-left"] = new(0, 0),
        ["bottom"] = new(0.5f, 0),
        ["bottom-right"] = new(1, 0),
    };

    /// <summary>Centred on both axes.</summary>
    public static readonly TextAlign Center = new(0.5f, 0.5f);

    /// <summary>The alignment of a name such as "top-left", "center" or "bottom".</summary>
    public static TextAlign Parse(string name) => Names.TryGetValue(name, out var align)
        ? align
        : throw new ArgumentException($"\"{name}\" is no alignment; use one of {string.Join(", ", Names.Keys.Select(k => $"\"{k}\""))}.");

    /// <summary>The alignment's name.</summary>
    public string Name
    {
        get
        {
            var self = this;
            return Names.First(n => n.Value == self).Key;
        }
    }
}
