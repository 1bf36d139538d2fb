using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    private static readonly string[] ContentTypes = ["360", "gallery", "video", "url", "pdf"];

    /// <summary>Finds the first record carrying a page number, stores its content type and dispatches it.</summary>
    public string get_Type(int number)
    {
        var index = FindRecord(number);
        if (index < 0)
        {
            FailPage(number, $"no record in the catalogue carries page number {number}.");
            return versionString;
        }
        var type = Record(index)["type"].Value;
        versionString = type;
        dispatchingPage = number;
        get_Prefabs(index, type);
        Log.Info(" " + type);
        if (!ContentTypes.Contains(type))
            FailPage(number, $"the record's content type \"{type}\" is none of 360, gallery, video, url, pdf.");
        return type;
    }

    /// <summary>Finds the first record carrying a page number and stores its catalogue index in <c>JSONindex</c>.</summary>
    public int get_Canvas_JSONindex(int number) => LookUpCanvas(number, out _);

    private int LookUpCanvas(int number, out bool found)
    {
        var index = FindRecord(number);
        found = index >= 0;
        if (found)
            JSONindex = index;
        return JSONindex;
    }

    // The element count is read once; the first record in array order whose page number matches wins.
    private int FindRecord(int number)
    {
        var pages = Catalogue["Pages"];
        var count = pages.Count;
        for (var i = 0; i < count; i++)
            if (pages[i]["page_number"].AsInt == number)
                return i;
        return -1;
    }
}
