/*
 * Resolves a page number to the first matching catalogue index; get_Type goes on to dispatch that
 * record by its type, while LookUpCanvas only keeps the index in JSONindex.
 */
using PageLife.Engine;

namespace PageLife.App;

public sealed partial class LoadAssetBundle
{
    /// <summary>Finds the first record carrying a page number, stores its content type and dispatches it.</summary>
    public string get_Type(int number)
    {
        var index = PageCatalogue.IndexOf(Catalogue, number);
        if (index < 0)
        {
            FailPage(number, $"no record in the catalogue carries page number {number}.");
            // A miss leaves versionString untouched, so the caller gets the type stored by an
            // earlier lookup.
            return versionString;
        }
        var type = Record(index).Type;
        versionString = type;
        dispatchingPage = number;
        get_Prefabs(index, type);
        Log.Info(" " + type);
        if (!ContentType.IsKnown(type))
            FailPage(number, $"the record's content type \"{type}\" is none of {string.Join(", ", ContentType.All)}.");
        return type;
    }

    private int LookUpCanvas(int number, out bool found)
    {
        var index = PageCatalogue.IndexOf(Catalogue, number);
        found = index >= 0;
        if (found)
            JSONindex = index;
        // After a miss this is still the earlier index, so callers must test found first.
        return JSONindex;
    }
}
