namespace PageLife.Engine;

/// <summary>
/// The asset-bundle service (register it with <see cref="AppServices.With{T}"/>): fetches bundles decoded off the main
/// thread, keeps the ones taken from their responses as loaded, and releases one or all of them.
/// </summary>
public sealed class AssetBundles(AssetBundleDecoder decoder)
{
    private readonly List<AssetBundle> loaded = [];

    /// <summary>The decoder bundle requests use.</summary>
    public AssetBundleDecoder Decoder { get; } = decoder;

    /// <summary>The bundles loaded and not yet released.</summary>
    public IReadOnlyList<AssetBundle> Loaded => loaded;

    /// <summary>Begins a GET whose response is decoded as a bundle.</summary>
    public WebRequest Get(WebClient web, string address) => web.Get(address, Decoder);

    /// <summary>Takes the bundle of a finished request as loaded; throws when the response holds no readable bundle.</summary>
    public AssetBundle Take(WebRequest request)
    {
        if (request.Decoded is not AssetBundle bundle)
        {
            var why = request.DecodeError.Length > 0 ? request.DecodeError : "it was not fetched as a bundle";
            throw new InvalidDataException($"The response from \"{request.Address}\" holds no readable bundle: {why}");
        }
        if (!bundle.IsReleased && !loaded.Contains(bundle))
        {
            loaded.Add(bundle);
            bundle.AdoptBy(this);
        }
        return bundle;
    }

    /// <summary>Releases every loaded bundle, destroying what was instantiated from them or keeping it.</summary>
    public void UnloadAll(bool destroyLoaded)
    {
        foreach (var bundle in loaded.ToArray())
            bundle.Release(destroyLoaded);
    }

    internal void Forget(AssetBundle bundle) => loaded.Remove(bundle);
}
