namespace PageLife.Engine;

/// <summary>A fault in a scene or template file; the message names the file, the object path and the field or binding.</summary>
public sealed class AuthoringException : Exception
{
    /// <summary>A fault at a place in a file.</summary>
    public AuthoringException(string fileName, string objectPath, string member, string problem, Exception? inner = null)
        : base(Describe(fileName, objectPath, member, problem), inner)
    {
        FileName = fileName;
        ObjectPath = objectPath;
        Member = member;
        Problem = problem;
    }

    /// <summary>The file, as it was named to the reader.</summary>
    public string FileName { get; }

    /// <summary>The path of the object at fault ("/Root/Child"), or empty when the fault lies outside any object.</summary>
    public string ObjectPath { get; }

    /// <summary>The field ("LoadLevelManager.slider"), binding ("Button.OnClick[0]") or object member at fault; may be empty.</summary>
    public string Member { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }

    private static string Describe(string fileName, string objectPath, string member, string problem)
    {
        var place = fileName;
        if (objectPath.Length > 0)
            place += $", object \"{objectPath}\"";
        if (member.Length > 0)
            place += $", {member}";
        return $"{place}: {problem}";
    }
}
