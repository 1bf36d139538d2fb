namespace PageLife.TestSupport;

/// <summary>Template files made to strain the reader, built in code.</summary>
public static class HostileTemplates
{
    /// <summary>
    /// A template of about the given size whose root has a very long name and thousands of small children: a reader that
    /// kept every object's whole path text would hold the long name once per child.
    /// </summary>
    public static string LongNameManyChildren(int totalBytes = 165 * 1024)
    {
        var nameLength = totalBytes / 2;
        var child = """{"name": "c"},""";
        var children = (totalBytes - nameLength) / child.Length;
        var text = new System.Text.StringBuilder(totalBytes + 64);
        text.Append("{\"root\": {\"name\": \"").Append('n', nameLength).Append("\", \"children\": [");
        for (var i = 0; i < children; i++)
            text.Append(child);
        text.Length--;
        text.Append("]}}");
        return text.ToString();
    }

    /// <summary>A template whose objects nest the given number of levels deep.</summary>
    public static string Nested(int depth)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < depth; i++)
            text.Append("""{"name": "n", "children": [""");
        text.Append("""{"name": "leaf"}""");
        for (var i = 0; i < depth; i++)
            text.Append("]}");
        return $$"""{"root": {{text}}}""";
    }
}
