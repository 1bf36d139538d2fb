namespace PageLife.App;

/// <summary>How the page loader shows a page of one content type.</summary>
internal interface IContentPage
{
    /// <summary>The type's branch of the dispatch: the content opened together with what it does to the AR screen.</summary>
    void Show(LoadAssetBundle loader, PageRecord record, PageLoad load);

    /// <summary>The content alone, as the type's own operation of the loader opens it (<c>get_Gallery_Prefabs</c>, ...).</summary>
    void Open(LoadAssetBundle loader, PageRecord record, PageLoad load);
}
