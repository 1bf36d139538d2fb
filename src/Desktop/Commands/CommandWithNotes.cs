using System.CommandLine;

namespace PageLife.Desktop;

/// <summary>A command whose help ends with a few lines of its own: what it does in detail, its exit statuses.</summary>
internal sealed class CommandWithNotes(string name, string description, string notes) : Command(name, description)
{
    /// <summary>The text printed after the options in the command's help.</summary>
    public string Notes { get; } = notes;
}
