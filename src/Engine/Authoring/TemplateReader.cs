namespace PageLife.Engine;

/// <summary>Reads template files (<c>{"root": {...}}</c>) into object templates, or only checks them.</summary>
public static class TemplateReader
{
    /// <summary>Reads a template from its text; pictures and nested templates come through the resolver. Throws <see cref="AuthoringException"/>.</summary>
    public static AuthoredTemplate Read(string json, string fileName, IAssetResolver resolver, ComponentRegistry registry)
    {
        var plan = ReadPlan(json, fileName, registry, resolver);
        plan.ResolvePictures(resolver);
        return new AuthoredTemplate(plan);
    }

    /// <summary>Reads a template file under a content folder, by its name there ("Templates/X.template.json").</summary>
    public static AuthoredTemplate ReadFile(string name, ComponentRegistry registry, string? contentRoot = null) =>
        (AuthoredTemplate)new FileAssetResolver(contentRoot ?? AppContext.BaseDirectory, registry).ResolveTemplate(name, "");

    /// <summary>
    /// Checks a template without building it; null when sound, else the message of the first fault. With a resolver,
    /// the pictures and templates it names are looked up through it too.
    /// </summary>
    public static string? Validate(string json, string fileName, ComponentRegistry registry, IAssetResolver? resolver = null)
    {
        try
        {
            var plan = ReadPlan(json, fileName, registry, resolver);
            if (resolver is not null)
                plan.ResolvePictures(resolver);
            return null;
        }
        catch (AuthoringException ex)
        {
            return ex.Message;
        }
    }

    private static ObjectPlan ReadPlan(string json, string fileName, ComponentRegistry registry, IAssetResolver? resolver)
    {
        using var document = PlanReader.Parse(json, fileName);
        var top = document.RootElement;
        PlanReader.CheckMembers(top, fileName, "root");
        if (!top.TryGetProperty("root", out var root))
            throw new AuthoringException(fileName, "", "root", "a template file needs a \"root\" object");
        return PlanReader.Read([root], fileName, registry, resolver);
    }
}
