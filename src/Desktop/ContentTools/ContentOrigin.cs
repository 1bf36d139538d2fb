namespace PageLife.Desktop;

/// <summary>
/// Where a catalogue's relative addresses lead: a served address, or a local folder served the way the content server
/// serves it (its build folder over it).
/// </summary>
internal abstract record ContentOrigin
{
    /// <summary>Addresses relative to a served catalogue (or folder) address.</summary>
    internal sealed record Web(Uri Catalogue) : ContentOrigin;

    /// <summary>Addresses relative to a folder on this machine.</summary>
    internal sealed record Folder(string Directory) : ContentOrigin;

    /// <summary>
    /// The web address an address leads to (an absolute one, or one relative to a served origin), or null when it is a
    /// file of a folder origin.
    /// </summary>
    public string? WebAddress(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https")
            return absolute.AbsoluteUri;
        return this is Web web ? new Uri(web.Catalogue, address).AbsoluteUri : null;
    }

    /// <summary>The file of a folder origin an address names; null when it names none (missing, or outside the folder).</summary>
    public string? LocalFile(string address)
    {
        if (this is not Folder folder)
            return null;
        var path = Uri.UnescapeDataString(address.Split('?', '#')[0]);
        string[] layers = [folder.Directory, Path.Combine(folder.Directory, ContentServer.BuildFolder)];
        return layers.Where(System.IO.Directory.Exists).Select(l => new ContentPaths(l).Resolve("/" + path))
            .FirstOrDefault(f => f is not null);
    }
}
