/*
 * Tests scene objects: how Euler angles map to rotations, what re-parenting does to placement, and
 * how children, names, tags and components are looked up. Objects can be built and queried without
 * a scene, so several tests never touch the fixture; those about roots or active objects first put
 * theirs into its scene through Load. Vectors are compared through AssertNear, because rotation
 * arithmetic leaves small rounding errors.
 */
using System.Numerics;
using PageLife.TestSupport;

namespace PageLife.Engine.Tests;

public sealed class SceneObjectTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row holds the angles in degrees, an axis, and where that axis must end up. The single
    /// turns are right-handed: 90 about x carries +y to +z. The last row has three turns at once
    /// and so pins the order in which they apply.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> QuarterTurns => new()
    {
        { new Vector3(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y: +x goes to +y about z, then to +z about x, then to +x about y.
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(QuarterTurns))]
    public void A_rotation_from_Euler_angles_carries_axes_as_expected(Vector3 degrees, Vector3 axis, Vector3 expected)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = degrees;

        // The object has no parent and keeps its default position and scale, so TransformPoint
        // shows the rotation alone.
        AssertNear(expected, o.Transform.TransformPoint(axis));
    }

    /// <summary>
    /// The angles must come back in the written form, not merely as an equal rotation: 350 may not
    /// return as -10, nor (0, 180, 0) as (180, 0, 180), which turns an object the same way.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 350, 0)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);

        var back = Transform.FromEulerDegrees(o.Transform.LocalEulerAngles);
        AssertNear(Vector3.Transform(Vector3.One, o.Transform.LocalRotation), Vector3.Transform(Vector3.One, back));
        AssertNear(new Vector3(x, y, z), o.Transform.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Any_rotation_read_back_as_Euler_angles_is_the_same_rotation()
    {
        // The steps give 6 * 8 * 6 = 288 rotations. x stays within 85 degrees of level because at
        // 90 either way y and z turn about the same axis, and the angles are no longer unique.
        for (var x = -85f; x <= 85f; x += 34f)
            for (var y = 0f; y < 360f; y += 47f)
                for (var z = 0f; z < 360f; z += 61f)
                {
                    var q = Transform.FromEulerDegrees(new Vector3(x, y, z));
                    var back = Transform.FromEulerDegrees(Transform.ToEulerDegrees(q));
                    // Three carried axes fix a rotation completely. Comparing quaternion
                    // components would not do, since q and -q are the same rotation.
                    foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                        AssertNear(Vector3.Transform(axis, q), Vector3.Transform(axis, back), 1e-3f);
                }
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        fixture.Load(s => { s.Add(parent); s.Add(child); });

        // By default the local values are recomputed so that the world placement stays. Under a
        // parent scaled by 2 the child's local scale becomes 0.5, which the check multiplies back
        // to 1.
        child.SetParent(parent);

        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        AssertNear(Vector3.One, child.Transform.LocalScale * 2);
        Assert.Same(parent, child.Parent);
        // A child is no longer a root; given a null parent it becomes one again, listed after the
        // existing roots.
        Assert.Equal(["Parent"], fixture.Scene.Roots.Select(r => r.Name));

        child.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.Equal(["Parent", "Child"], fixture.Scene.Roots.Select(r => r.Name));

        child.SetParent(parent, keepWorldPlacement: false);
        AssertNear(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        // The local position (1, 2, 3) is now kept and the world position follows from it: scaled
        // by 2 it is (2, 4, 6), turned 90 about y it is (6, 4, -2), and moved by the parent it is
        // (16, 4, -2).
        AssertNear(new Vector3(10 + 2 * 3, 4, -2 * 1), child.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = a.AddChild(new SceneObject("B"));

        // Accepting this would close a loop, A under B under A, with no root above it.
        var error = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("own descendant", error.Message);
    }

    [Fact]
    public void Children_keep_their_order_and_a_missing_index_names_the_object()
    {
        var root = new SceneObject("Root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
            root.AddChild(new SceneObject(n));

        Assert.Equal(names, root.Children.Select(c => c.Name));
        Assert.Equal("b", root.GetChild(1).Name);
        Assert.Equal("Root/b", root.GetChild(1).Path);
        // Three children have indices 0 to 2, so 3 is the first one out of range.
        var error = Assert.Throws<InvalidOperationException>(() => root.GetChild(3));
        Assert.Contains("\"Root\" has no child at index 3", error.Message);
    }

    [Fact]
    public void Finding_by_name_and_tag_sees_active_objects_only()
    {
        SceneObject hidden = null!, shown = null!;
        fixture.Load(s =>
        {
            var root = s.Add(new SceneObject("Root"));
            // The hidden item comes before the shown one and has the same name and tag, so a
            // search that ignored the active state would return it first.
            hidden = root.AddChild(new SceneObject("Item") { Tag = "t" });
            shown = root.AddChild(new SceneObject("Item") { Tag = "t" });
            hidden.SetActive(false);
            s.Add(new SceneObject("Other") { Tag = "t" });
        });

        Assert.Same(shown, fixture.Scene.FindActive("Item"));
        Assert.Equal(["Item", "Other"], fixture.Scene.FindAllWithTag("t").Select(o => o.Name));
        // Switching Root off hides the shown item too, although its own setting is untouched: a
        // search counts an object as active only if its ancestors are. With no match FindActive
        // gives null.
        fixture.Find("/Root").SetActive(false);
        Assert.Null(fixture.Scene.FindActive("Item"));
        Assert.Equal(["Other"], fixture.Scene.FindAllWithTag("t").Select(o => o.Name));
    }

    [Fact]
    public void Components_are_found_on_the_object_then_its_descendants_depth_first()
    {
        var root = new SceneObject("Root");
        var first = root.AddChild(new SceneObject("First"));
        // Deep lies a level lower than Second but on the earlier branch, so a depth-first search
        // meets its slider first, while a breadth-first one would return Second's.
        var deep = first.AddChild(new SceneObject("Deep")).AddComponent<Slider>();
        root.AddChild(new SceneObject("Second")).AddComponent<Slider>();

        Assert.Null(root.GetComponent<Slider>());
        Assert.Same(deep, root.GetComponentInChildren<Slider>());
        var own = root.AddComponent<Slider>();
        Assert.Same(own, root.GetComponentInChildren<Slider>());
        // A lookup by base type accepts a derived component, and nothing else on Root, its
        // Transform included, is returned ahead of the slider.
        Assert.Same(own, root.GetComponent<Component>());
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the combined error of the three coordinates. A
    /// NaN in either vector fails the check, because no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}.");
}
