/*
 * Loads scenes and templates from JSON text and checks both what gets built and how faults are
 * reported. Valid text goes through the fixture's LoadAuthored and the resulting objects are
 * compared with it, mostly through the Probe component, which has settings of many types. Faulty
 * text must raise one AuthoringException that gives file, object path and member, and must leave
 * the scene loaded before it in place. Validation runs the readers' checks against a
 * ComponentRegistry without building anything, and returns the fault as text instead of throwing
 * it.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class AuthoringTests : IDisposable
{
    /// <summary>
    /// Covers the kinds of setting a file can hold. The same path "/Root/Bar" is given to an object
    /// reference and to a Slider reference, so the member's type decides what it resolves to.
    /// References also point at objects that come later in the text, such as "/Second", so they can
    /// be resolved only once all objects are known. The comment and the trailing comma in it are
    /// part of the test. Changing a value here means changing the assertions that read it.
    /// </summary>
    private const string Scene = """
        {
          "name": "Probe scene",
          // comments and trailing commas are allowed: the files are written by hand
          "objects": [
            {
              "name": "Root",
              "tag": "main",
              "position": [1, 2, 3],
              "rotation": [90, 0, 0],
              "scale": [2, 2, 2],
              "components": [
                {
                  "type": "Probe",
                  "count": 7,
                  "speed": 2.5,
                  "label": "hello",
                  "flag": true,
                  "ratio": 0.25,
                  "size": [3, 4],
                  "offset": [1, 2, 3],
                  "tint": "#FF000080",
                  "orientation": "LandscapeLeft",
                  "target": "/Root/Bar",
                  "slider": "/Root/Bar",
                  "other": "/Second",
                  "icon": "Pictures/icon.png",
                  "picture": "Pictures/icon.png",
                  "names": ["a", "b"],
                  "numbers": [1, 2, 3],
                  "items": ["/Root", "/Root/Bar"],
                  "Title": "The title",
                  "OnFire": [
                    {"target": "/Second", "component": "Probe", "operation": "Hit"},
                    {"target": "/Second", "component": "Probe", "operation": "Add", "argument": 3},
                    {"target": "/Second", "component": "Probe", "operation": "Scale", "argument": 0.5},
                    {"target": "/Second", "component": "Probe", "operation": "Say", "argument": "hi"},
                    {"target": "/Second", "component": "Probe", "operation": "Toggle", "argument": true},
                  ]
                }
              ],
              "children": [
                { "name": "Bar", "active": false, "components": [ { "type": "Slider", "MaxValue": 100 } ] }
              ]
            },
            { "name": "Second", "components": [ { "type": "Probe" } ] }
          ]
        }
        """;

    private readonly RuntimeFixture fixture = new();

    /// <summary>
    /// The scene's only picture has to be registered before a load asks for it. Its sides differ, 4
    /// by 2, so swapped width and height would show.
    /// </summary>
    public AuthoringTests() => fixture.Assets.WithPicture("Pictures/icon.png", Picture.Solid(4, 2, Colour.White));

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_scene_file_builds_its_objects_settings_references_and_bindings()
    {
        var scene = fixture.LoadAuthored(Scene);

        Assert.Equal("Probe scene", scene.Name);
        var root = fixture.Find("/Root");
        // Bar is inactive, yet both this lookup and the file's references to it must find it.
        var bar = fixture.Find("/Root/Bar");
        var second = fixture.Find("/Second");
        Assert.Equal("main", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.False(bar.ActiveSelf);
        var probe = root.GetComponent<Probe>()!;
        Assert.Equal((7, 2.5f, "hello", true, 0.25), (probe.count, probe.Speed, probe.label, probe.flag, probe.ratio));
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3)), (probe.size, probe.offset));
        // The colour's digits are red, green, blue and alpha in pairs; the last pair, 80, is 128
        // of 255.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(ScreenOrientation.LandscapeLeft, probe.orientation);
        Assert.Same(bar, probe.target);
        // The path names the object, and the setting receives the Slider that the object carries.
        Assert.Same(bar.GetComponent<Slider>(), probe.slider);
        Assert.Equal(100, probe.slider!.MaxValue);
        Assert.Same(second.GetComponent<Probe>(), probe.other);
        Assert.Equal((4, 2), (probe.icon!.Texture.Width, probe.icon.Texture.Height));
        // The sprite and the plain picture were read from the same path and must share one
        // instance.
        Assert.Same(probe.icon.Texture, probe.picture);
        Assert.Equal(["a", "b"], probe.names);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal([root, bar], probe.items);
        Assert.Equal("The title", probe.Title);

        probe.OnFire.Invoke(fixture.Log);
        // The five bindings run in file order on Second's Probe, which notes each call. Between
        // them they cover no argument, a whole number, a fraction, a text and a truth value, each
        // converted to its operation's parameter type.
        Assert.Equal(["Hit", "Add 3", "Scale 0.5", "Say hi", "Toggle True"], probe.other!.calls);
        Assert.Equal("/Second/Probe.Add(3)", probe.OnFire.Descriptions[1]);
    }

    [Fact]
    public void A_picture_named_twice_is_decoded_once()
    {
        fixture.LoadAuthored(Scene);

        // Two members name this picture, but the assets may be asked for it only once. The list
        // compared holds every request, so a second one would make it longer.
        Assert.Equal(["Pictures/icon.png"], fixture.Assets.PictureRequests);
    }

    [Fact]
    public void A_bound_operation_that_yields_a_task_starts_it_on_its_component()
    {
        fixture.LoadAuthored("""
            {"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [
              {"target": "/A", "component": "Probe", "operation": "Later"}]}]}]}
            """);
        // Lets the loaded scene run a frame before the operation is invoked on its component.
        fixture.Tick();
        var probe = fixture.Find("/A").GetComponent<Probe>()!;

        probe.OnFire.Invoke();
        // The part of the operation up to its first wait runs inside Invoke, with no frame in
        // between. The rest needs the runtime to advance, here by half a second.
        Assert.Equal(["Later begins"], probe.calls);
        fixture.Seconds(0.5);
        Assert.Equal(["Later begins", "Later ends"], probe.calls);
    }

    /// <summary>
    /// Each row gives a faulty text, the path of the object at fault, the member as the error names
    /// it, and a part of the message. The member is "Type.name" for a setting, with an index for a
    /// list element as in "Probe.items[1]"; "component" or "binding" and the name for those; and
    /// the bare key for the object's own members. The path is empty when the object has no name,
    /// and path and member are both empty when the text is not JSON at all. Rows hold a single
    /// fault, since only one is reported.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            """{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Probe", "cuont": 3}]}]}]}""",
            "/A/B", "Probe.cuont", "no field or settable property \"cuont\""
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "count": "seven"}]}]}""",
            "/A", "Probe.count", "expected a whole number (int), found the text \"seven\""
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "count": 2.5}]}]}""",
            "/A", "Probe.count", "expected a whole number"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "items": ["/A", 3]}]}]}""",
            "/A", "Probe.items[1]", "expected an object path, found the number 3"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "target": "/A/Nowhere"}]}]}""",
            "/A", "Probe.target", "the path \"/A/Nowhere\" names no object"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "slider": "/A"}]}]}""",
            "/A", "Probe.slider", "the object \"/A\" carries no Slider"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "calls": []}]}]}""",
            "/A", "Probe.calls", "no field or settable property"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "HookRecorder", "StartAction": "x"}]}]}""",
            "/A", "HookRecorder.StartAction", "cannot be set from a file"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "picture": "Pictures/none.png"}]}]}""",
            "/A", "Probe.picture", "the picture \"Pictures/none.png\" cannot be loaded"
        },
        {
            """{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Nonesuch"}]}]}]}""",
            "/A/B", "component \"Nonesuch\"", "no component is registered under this name"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "System.IO.File"}]}]}""",
            "/A", "component \"System.IO.File\"", "no component is registered"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Probe", "operation": "Fire"}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "Probe has no public operation \"Fire\""
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Slider", "operation": "SetValueWithoutNotify", "argument": 1}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "the object \"/A\" carries no Slider"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/B", "component": "Probe", "operation": "Hit"}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "the path \"/B\" names no object"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Probe", "operation": "Add", "argument": "three"}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "Probe.Add takes an argument of type Int32, not the text \"three\""
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Probe", "operation": "Add"}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "Probe.Add needs an argument of type Int32"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Probe", "operation": "Hit", "argument": 1}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "Probe.Hit takes no argument"
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "OnFire": [{"target": "/A", "component": "Probe", "operation": "Pair", "argument": 1}]}]}]}""",
            "/A", "binding Probe.OnFire[0]", "no public operation \"Pair\""
        },
        {
            """{"objects": [{"name": "A", "colour": "#fff"}]}""",
            "/A", "colour", "unknown object member"
        },
        {
            """{"objects": [{"name": "A", "position": [1, 2]}]}""",
            "/A", "position", "expected an array of 3 numbers"
        },
        {
            """{"objects": [{"tag": "x"}]}""",
            "", "name", "every object needs a non-empty \"name\""
        },
        {
            """{"objects": [{"name": "A", "components": [{"type": "Probe", "count": 1, "count": 2}]}]}""",
            "/A", "Probe.count", "set twice"
        },
        {
            """{"objects": [{"name": "A",}""",
            "", "", "not valid JSON"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_gives_one_error_naming_file_path_and_member(string json, string path, string member, string problem)
    {
        // A scene is loaded first, so that the test can tell whether a failed load touched it.
        var before = fixture.LoadAuthored("""{"objects": [{"name": "Old"}]}""");

        var error = Assert.Throws<AuthoringException>(() => fixture.LoadAuthored(json, "Scenes/Faulty.scene.json"));

        // File, path and member are compared exactly, while the problem only has to occur in the
        // message, so a row may quote just the telling part of it.
        Assert.Equal(("Scenes/Faulty.scene.json", path, member), (error.FileName, error.ObjectPath, error.Member));
        Assert.Contains(problem, error.Message);
        Assert.StartsWith("Scenes/Faulty.scene.json", error.Message);
        // Rows with an empty path have no object to quote, so the message is not searched for one.
        if (path.Length > 0)
            Assert.Contains($"\"{path}\"", error.Message);
        Assert.Contains(member, error.Message);
        // The same instance with the same root: the failed load neither replaced the old scene nor
        // added objects to it.
        Assert.Same(before, fixture.Scene);
        Assert.Equal(["Old"], fixture.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_setter_that_fails_while_building_names_its_place_and_builds_nothing()
    {
        var before = fixture.LoadAuthored("""{"objects": [{"name": "Old"}]}""");
        // The text is valid in form and type, and it fails only when the setter of Thrower runs.
        // Object A comes first and has no fault, so a load that kept what it had built so far
        // would be noticed.
        var faulty = """{"objects": [{"name": "A"}, {"name": "B", "components": [{"type": "Thrower", "Value": 1}]}]}""";

        var error = Assert.Throws<AuthoringException>(() => fixture.LoadAuthored(faulty));

        Assert.Equal(("/B", "Thrower.Value"), (error.ObjectPath, error.Member));
        // The text of the setter's own exception must survive in the error, next to the place in
        // the file.
        Assert.Contains("no values today", error.Message);
        Assert.Same(before, fixture.Scene);
    }

    [Fact]
    public void Validation_reports_the_first_fault_without_building()
    {
        var registry = new ComponentRegistry(typeof(Probe).Assembly);
        // Paths in a template start at its root's name, so the child is "/T/Kid".
        var template = """{"root": {"name": "T", "components": [{"type": "Probe", "target": "/T/Kid"}], "children": [{"name": "Kid"}]}}""";

        // Null means that no fault was found.
        Assert.Null(TemplateReader.Validate(template, "Templates/T.template.json", registry));
        Assert.Null(SceneReader.Validate(Scene, "a.scene.json", registry));
        // Dropping the root from the path makes it look for a top object called Kid, which this
        // file does not have. The full message is compared, so its wording is fixed by this test.
        var fault = TemplateReader.Validate(template.Replace("/T/Kid", "/Kid"), "Templates/T.template.json", registry);
        Assert.Equal("Templates/T.template.json, object \"/T\", Probe.target: the path \"/Kid\" names no object of this file (no \"Kid\" there)", fault);
        // An empty object is valid JSON, so this fault comes from the template's own rules and not
        // from the parser.
        Assert.Contains("needs a \"root\" object", TemplateReader.Validate("{}", "t.json", registry));
    }

    [Fact]
    public void The_registry_holds_component_classes_only_and_refuses_a_name_two_classes_share()
    {
        var registry = new ComponentRegistry(typeof(Probe).Assembly);

        Assert.True(registry.Contains("Slider"));
        Assert.True(registry.Contains("Probe"));
        // The base class itself, and classes that are not components, must not be creatable from a
        // file.
        Assert.False(registry.Contains("Component"));
        Assert.False(registry.Contains("SceneObject"));
        Assert.False(registry.Contains("RuntimeFixture"));
        // Two classes in this assembly are called Twin. The registry takes neither rather than
        // choosing one, and loading a file that uses the name reports both by their full names.
        Assert.False(registry.Contains("Twin"));
        var error = Assert.Throws<AuthoringException>(() => fixture.LoadAuthored("""{"objects": [{"name": "A", "components": [{"type": "Twin"}]}]}"""));
        Assert.Contains("component \"Twin\": the name is shared by several component classes", error.Message);
        Assert.Contains("PageLife.Engine.Tests.AuthoringTests+Twin", error.Message);
        Assert.Contains("PageLife.Engine.Tests.FileContentTests+Twin", error.Message);
    }

    /// <summary>
    /// Exists only to clash with the class of the same name in FileContentTests. The registry finds
    /// it by reflection although it is private and nested, so it has no direct use in code;
    /// renaming or removing it breaks the registry test.
    /// </summary>
    private sealed class Twin : Component;
}
