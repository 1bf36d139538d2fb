/*
 * Carries a picture setting through two steps: it is created with only the name, and Assign must
 * store the decoded picture before Make runs, because until then Make returns null.
 */
namespace PageLife.Engine;

/// <summary>A picture named in a file, decoded once before anything is built.</summary>
internal sealed class PictureValue(string name, bool asSprite, int node, string member) : ValueRecipe
{
    private object? value;

    public string Name { get; } = name;

    public int Node { get; } = node;

    public string Member { get; } = member;

    /// <summary>
    /// Any wrapping in a sprite happens once here, so each built copy gets the same stored object.
    /// </summary>
    public void Assign(Picture picture) => value = asSprite ? Sprite.Whole(picture) : picture;

    public Picture Load(IAssetResolver resolver, string fileName, string objectPath)
    {
        try
        {
            return resolver.ResolvePicture(Name, fileName);
        }
        catch (Exception ex)
        {
            throw new AuthoringException(fileName, objectPath, Member, $"the picture \"{Name}\" cannot be loaded: {ex.Message}", ex);
        }
    }

    public override object? Make(BuildState state) => value;
}
