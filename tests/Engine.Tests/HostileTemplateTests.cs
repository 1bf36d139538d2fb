/*
 * Feeds awkward template JSON to the validator, which returns null for a good template and
 * otherwise one message naming the file. The cases cover deep paths, very long names and extreme
 * nesting.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class HostileTemplateTests
{
    private readonly ComponentRegistry registry = new();

    [Fact]
    public void AFaultDeepInATreeNamesTheWholePathMadeFromTheParentChain()
    {
        var json = """
            {"root": {"name": "Root", "children": [
              {"name": "A"},
              {"name": "B", "children": [{"name": "C", "components": [{"type": "Text", "nope": 1}]}]}]}}
            """;

        var problem = TemplateReader.Validate(json, "t.template.json", registry);

        // Only ancestors appear in the path: the sibling A is absent.
        Assert.Equal("t.template.json, object \"/Root/B/C\", Text.nope: Text has no field or settable property \"nope\"", problem);
    }

    [Fact]
    public void ALongNameOverManyChildrenIsReadAndFaultsStillNameIt()
    {
        var json = HostileTemplates.LongNameManyChildren(40_000);
        Assert.Null(TemplateReader.Validate(json, "long.template.json", registry));

        // Cuts the three closing brackets, adds a child whose tag is a number, and closes again.
        // The message must hold the whole 20,000-character name, not a shortened one.
        var faulty = json[..^3] + """, {"name": "last", "tag": 5}]}}""";
        var problem = TemplateReader.Validate(faulty, "long.template.json", registry);

        Assert.NotNull(problem);
        Assert.Contains($"object \"/{new string('n', 20_000)}/last\", tag", problem);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(200)]
    [InlineData(5000)]
    public void DeepNestingIsReadOrRefusedWithAMessageNeverACrash(int depth)
    {
        var problem = TemplateReader.Validate(HostileTemplates.Nested(depth), "deep.template.json", registry);

        // Depth 20 must be accepted; 200 and 5000 must give a message, as a null problem would
        // fail the check.
        if (depth > 20)
            Assert.Contains("deep.template.json", problem);
        else
            Assert.Null(problem);
    }
}
