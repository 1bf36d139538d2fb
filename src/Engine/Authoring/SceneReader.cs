using System.Text.Json;

namespace PageLife.Engine;

/// <summary>Reads scene files (<c>{"name": ..., "objects": [...]}</c>) into scenes ready to be built, or only checks them.</summary>
public static class SceneReader
{
    /// <summary>Reads a scene from its text and decodes its pictures; throws <see cref="AuthoringException"/>.</summary>
    public static AuthoredScene Read(string json, string fileName, IAssetResolver resolver, ComponentRegistry registry) =>
        Read(json, fileName, resolver, registry, null, CancellationToken.None);

    /// <summary>Checks a scene without building it; null when sound, else the message of the first fault.</summary>
    public static string? Validate(string json, string fileName, ComponentRegistry registry, IAssetResolver? resolver = null)
    {
        try
        {
            var (_, plan) = ReadPlan(json, fileName, registry, resolver);
            if (resolver is not null)
                plan.ResolvePictures(resolver);
            return null;
        }
        catch (AuthoringException ex)
        {
            return ex.Message;
        }
    }

    // Progress runs from 0 to 1 over reading the objects (the first third) and decoding the pictures.
    internal static AuthoredScene Read(string json, string fileName, IAssetResolver resolver, ComponentRegistry registry, Action<float>? progress, CancellationToken cancel)
    {
        var (name, plan) = ReadPlan(json, fileName, registry, resolver);
        progress?.Invoke(1f / 3f);
        plan.ResolvePictures(resolver, (done, total) => progress?.Invoke(1f / 3f + 2f / 3f * done / total), cancel);
        progress?.Invoke(1f);
        return new AuthoredScene(name, plan);
    }

    private static (string Name, ObjectPlan Plan) ReadPlan(string json, string fileName, ComponentRegistry registry, IAssetResolver? resolver)
    {
        using var document = PlanReader.Parse(json, fileName);
        var top = document.RootElement;
        PlanReader.CheckMembers(top, fileName, "name", "objects");
        var name = Path.GetFileName(fileName);
        if (top.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new AuthoringException(fileName, "", "name", "the scene's name must be a text");
        if (!top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new AuthoringException(fileName, "", "objects", "a scene file needs an \"objects\" array");
        return (name, PlanReader.Read(objects.EnumerateArray().ToArray(), fileName, registry, resolver));
    }
}
