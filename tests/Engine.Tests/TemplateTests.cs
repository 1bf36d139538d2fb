/*
 * Tests templates, which are object trees read from JSON once and then instantiated as often as
 * needed. Reading turns the text into a template and finds authoring faults; Instantiate builds a
 * copy in the current scene, with paths and event bindings resolved inside that copy. Two tests
 * also count the methods the JIT compiles on the current thread, and so need warm-up work before
 * the count starts. The rest cover templates that a scene names by file and the errors for faulty
 * ones.
 */
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// The probe holds a reference to an object, one to a component, a list and a bound call, so a
    /// copy that shared any of them with its sibling would show it. Paths begin with the name of
    /// the template's own root.
    /// </summary>
    private const string Gallery = """
        {
          "root": {
            "name": "Gallery",
            "components": [{"type": "Probe", "target": "/Gallery/Strip", "slider": "/Gallery/Strip/Bar", "names": ["x"],
                            "OnFire": [{"target": "/Gallery/Strip/Bar", "component": "Slider", "operation": "SetValueWithoutNotify", "argument": 0.5}]}],
            "children": [
              {"name": "Strip", "rotation": [0, 90, 0], "children": [{"name": "Bar", "components": [{"type": "Slider"}]}]}
            ]
          }
        }
        """;

    private readonly RuntimeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Each_instance_is_a_fresh_deep_copy_whose_references_point_into_itself()
    {
        // An empty scene gives the copies a place to go and leaves them as its sole roots.
        fixture.Load(_ => { });
        var template = fixture.ReadTemplate(Gallery);

        var first = fixture.Scene.Instantiate(template);
        var second = fixture.Scene.Instantiate(template);

        Assert.Equal("Gallery", template.Name);
        Assert.NotSame(first, second);
        foreach (var copy in new[] { first, second })
        {
            var probe = copy.GetComponent<Probe>()!;
            Assert.Same(copy.GetChild(0), probe.target);
            Assert.Same(copy.GetChild(0).GetChild(0).GetComponent<Slider>(), probe.slider);
            // The binding calls the slider of this copy with the written argument, so the value
            // moves to 0.5.
            probe.OnFire.Invoke();
            Assert.Equal(0.5f, probe.slider!.Value);
        }
        // A shared list would let a change in one copy appear in the other.
        Assert.NotSame(first.GetComponent<Probe>()!.names, second.GetComponent<Probe>()!.names);
        Assert.Equal([first, second], fixture.Scene.Roots);
        Assert.Equal(90f, first.GetChild(0).Transform.LocalEulerAngles.Y, 3);
    }

    // A bundle's templates are read again each time the bundle is fetched, off the main thread but before the content
    // can show; compiling each binding's call anew made that read cost tens of milliseconds.
    [Fact]
    public void A_template_read_again_compiles_nothing_new_and_its_bindings_call_with_their_own_arguments()
    {
        fixture.Load(_ => { });
        // Both texts are read once before counting, so that whatever a first read must compile is
        // already compiled.
        fixture.ReadTemplate(Gallery);
        // Differs from Gallery in the argument alone, so a compiled call that had the argument
        // baked in would give itself away below.
        var other = Gallery.Replace("\"argument\": 0.5", "\"argument\": 0.25");
        fixture.ReadTemplate(other);

        // The count covers this thread only, which keeps tests running in parallel and background
        // compilation out of it.
        var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var again = fixture.ReadTemplate(Gallery);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;
        var changed = fixture.ReadTemplate(other);

        Assert.Equal(0, compiled);
        // The two templates may share compiled code, yet each copy must set its own value: 0.5 for
        // the first text, 0.25 for the second.
        foreach (var (template, value) in new[] { (again, 0.5f), (changed, 0.25f) })
        {
            var copy = fixture.Scene.Instantiate(template);
            var probe = copy.GetComponent<Probe>()!;
            probe.OnFire.Invoke();
            Assert.Equal(value, probe.slider!.Value);
        }
    }

    // The first copy of a viewer is made in the frame that shows it; its constructors, setters and bindings are
    // compiled on a worker once the template is read, so that frame compiles none of them.
    [Fact]
    public async Task The_first_copy_of_a_template_read_ahead_compiles_nothing_in_its_frame_and_is_built_as_written()
    {
        fixture.Load(_ => { });
        // Copying another template first compiles the general instantiation code, so the count
        // below is left with what FirstCopyProbe itself needs.
        fixture.Scene.Instantiate(fixture.ReadTemplate(Gallery));
        var template = fixture.ReadTemplate("""
            {"root": {"name": "First", "components": [
              {"type": "FirstCopyProbe", "target": "/First/Child", "amount": 2.5, "Label": "one",
               "OnFire": [{"target": "/First", "component": "FirstCopyProbe", "operation": "Fire", "argument": 0.75}]}],
              "children": [{"name": "Child"}]}}
            """);
        // Primed completes when the compiling ahead is done. The count is per thread and an await
        // may resume on another one, so both readings come after it with no await between them.
        await template.Primed;

        var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var copy = fixture.Scene.Instantiate(template);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;

        Assert.Equal(0, compiled);
        var probe = copy.GetComponent<FirstCopyProbe>()!;
        Assert.Same(copy.GetChild(0), probe.target);
        Assert.Equal((2.5f, "one"), (probe.amount, probe.Label));
        probe.OnFire.Invoke();
        Assert.Equal(0.75f, probe.firedWith);
    }

    [Fact]
    public void A_scene_names_templates_that_are_read_once_and_shared()
    {
        // The template must be known to the assets before the scene is read, since the scene
        // refers to it by path.
        fixture.Assets.WithTemplate("Templates/Gallery.template.json", Gallery);

        fixture.LoadAuthored("""
            {"objects": [
              {"name": "A", "components": [{"type": "Probe", "prefab": "Templates/Gallery.template.json"}]},
              {"name": "B", "components": [{"type": "Probe", "prefab": "Templates/Gallery.template.json"}]}
            ]}
            """);

        var a = fixture.Find("/A").GetComponent<Probe>()!.prefab;
        Assert.IsType<AuthoredTemplate>(a);
        // Both objects hold the same template instance; sharing it is harmless to them because
        // Instantiate makes fresh copies.
        Assert.Same(a, fixture.Find("/B").GetComponent<Probe>()!.prefab);
    }

    [Fact]
    public void A_fault_inside_a_named_template_names_both_files()
    {
        // The value true stands where Probe.count needs a whole number, which makes reading the
        // template fail.
        fixture.Assets.WithTemplate("Templates/Bad.template.json", """{"root": {"name": "Bad", "components": [{"type": "Probe", "count": true}]}}""");

        var error = Assert.Throws<AuthoringException>(() => fixture.LoadAuthored(
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "prefab": "Templates/Bad.template.json"}]}]}""", "Scenes/S.scene.json"));

        // The error's own fields point at the scene, at the member that names the template; the
        // place inside the template is carried in the message.
        Assert.Equal(("Scenes/S.scene.json", "/A", "Probe.prefab"), (error.FileName, error.ObjectPath, error.Member));
        Assert.Contains("Templates/Bad.template.json, object \"/Bad\", Probe.count: expected a whole number", error.Message);
    }

    [Fact]
    public void A_template_path_starts_at_its_root_and_a_template_holds_one_root()
    {
        // Strip is a child of T, so its path would be /T/Strip; /Strip would have to be the root
        // itself.
        var error = Assert.Throws<AuthoringException>(() => fixture.ReadTemplate(
            """{"root": {"name": "T", "components": [{"type": "Probe", "target": "/Strip"}], "children": [{"name": "Strip"}]}}"""));
        Assert.Contains("the path \"/Strip\" names no object", error.Message);

        // Even an empty objects list beside the root is refused.
        Assert.Throws<AuthoringException>(() => fixture.ReadTemplate("""{"root": {"name": "T"}, "objects": []}"""));
    }
}
