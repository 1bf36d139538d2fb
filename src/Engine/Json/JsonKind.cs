namespace PageLife.Engine;

/// <summary>The kinds of node the lenient JSON reader produces.</summary>
public enum JsonKind
{
    /// <summary>An object: members by key, in document order.</summary>
    Object,

    /// <summary>An array.</summary>
    Array,

    /// <summary>A string.</summary>
    String,

    /// <summary>A number (double precision).</summary>
    Number,

    /// <summary>true or false.</summary>
    Bool,

    /// <summary>null.</summary>
    Null,

    /// <summary>A key or index the document does not hold; every read on it gives an empty result.</summary>
    Missing,

    /// <summary>No node at all: what a plain value gives for a member or element; every read on it fails.</summary>
    None,
}
