namespace PageLife.Engine;

/// <summary>Finds the pictures, models and templates a scene or template file refers to: in the content folder, in an asset bundle, or in a checker.</summary>
public interface IAssetResolver
{
    /// <summary>The picture of a name written in a file, relative to that file; throws when there is none.</summary>
    Picture ResolvePicture(string name, string fromFile);

    /// <summary>The model of a name written in a file, relative to that file, as the file's bytes; throws when there is none.</summary>
    Model ResolveModel(string name, string fromFile);

    /// <summary>The template of a name written in a file ("Templates/X.template.json"); throws when there is none.</summary>
    ObjectTemplate ResolveTemplate(string name, string fromFile);
}
