/*
 * Checks how transforms pass position, rotation and scale down a parent chain, and how they are
 * re-parented, ordered, found by path and read as Euler angles. The tests build objects with Make
 * on the engine that the base constructor has started, then compare floats through Near and
 * SameRotation. An object made without a parent joins the scene roots, a list shared by the whole
 * scene, so tests on root order count from the roots already there or move an object to the front
 * first.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Serves two measures: a distance in Near, and in SameRotation the gap between the dot product
    /// and 1. There 0.0001 lets through about 1.6 degrees, because the dot product is the cosine of
    /// half the angle between the turns.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negation are the same turn, so the sign of the dot product is dropped
    /// before comparing.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Eps, $"expected {expected}, got {actual}");
    }

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    private static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// Without a parent the object stays a scene root. With one, false keeps the local values as
    /// they are, so a test can set them afterwards as plain offsets from the parent.
    /// </summary>
    private static Transform Make(string name, Transform parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void World_values_follow_a_moved_rotated_and_scaled_parent()
    {
        var parent = Make("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = AboutZ(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Make("Child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);

        // x turns into y under a quarter turn about z, then doubles.
        Near(new Vector3(10, 2, 0), child.Position);
        // By numbers: (1,0,0) scales to (2,0,0), turns to (0,2,0) and moves by (10,0,0) to
        // (10,2,0). The inverse on the next line has to undo these steps in the opposite order.
        Near(new Vector3(10, 2, 0), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Cached world values are renewed when anything above changes.
        parent.LocalPosition = new Vector3(0, 5, 0);
        // The child's position was read above, so a stale cached (10,2,0) would show up here. The
        // offset (0,2,0) is unchanged and only the parent's new position is added.
        Near(new Vector3(0, 7, 0), child.Position);
        parent.LocalRotation = Quaternion.Identity;
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void World_rotation_applies_the_child_turn_first_then_the_parent_turn()
    {
        var parent = Make("Parent");
        parent.LocalRotation = AboutY(90);
        var child = Make("Child", parent);
        child.LocalRotation = AboutZ(90);
        var grand = Make("Grand", child);
        grand.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) → about z → (0,1,0) → about y leaves it.
        Near(new Vector3(0, 1, 0), grand.Position);
        // A direction takes the rotation only, and the result matches the grandchild's position
        // because both parents sit at the origin with unit scale.
        Near(new Vector3(0, 1, 0), child.TransformDirection(Vector3.UnitX));
        // In a System.Numerics quaternion product the right-hand factor is applied first, so the
        // child's turn stands on the right.
        SameRotation(AboutY(90) * AboutZ(90), child.Rotation);

        // A world rotation must be stored relative to the parent's 90 degrees about y, or reading
        // it back would include that turn twice. The grandchild at local (1,0,0) then lands 45
        // degrees up from x.
        child.Rotation = AboutZ(45);
        SameRotation(AboutZ(45), child.Rotation);
        Near(new Vector3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), grand.Position);
    }

    [Fact]
    public void Setting_the_world_position_under_a_parent_sets_the_matching_local_position()
    {
        var parent = Make("Parent");
        parent.LocalPosition = new Vector3(3, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Make("Child", parent);
        child.Position = new Vector3(5, 4, 0);
        // The parent's placement is undone: (5 - 3) / 2 = 1 and (4 - 0) / 2 = 2.
        Near(new Vector3(1, 2, 0), child.LocalPosition);
        Near(new Vector3(5, 4, 0), child.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_when_asked_and_the_local_values_otherwise()
    {
        var parent = Make("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = AboutZ(90);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = Make("Kept");
        kept.LocalPosition = new Vector3(1, 2, 3);
        kept.LocalRotation = AboutY(30);
        // The local values are recalculated so that the world ones hold: a world scale of 1 under
        // a parent of scale 2 needs 0.5. The parent's scale is the same on every axis, so
        // position, rotation and scale can express the result without shear.
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Position);
        SameRotation(AboutY(30), kept.Rotation);
        Near(Vector3.One, kept.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var moved = Make("Moved");
        moved.LocalPosition = new Vector3(1, 0, 0);
        moved.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), moved.LocalPosition);
        Near(new Vector3(10, 2, 0), moved.Position);

        // Back to the root keeps the world placement too.
        kept.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Position);
        Near(new Vector3(1, 2, 3), kept.LocalPosition);
        // The root list has to follow both moves: the object released from its parent is listed
        // again, and the one still under the parent is not.
        Assert.Contains(kept.SceneObject, Scenes.RootObjects);
        Assert.DoesNotContain(moved.SceneObject, Scenes.RootObjects);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        var a = Make("A");
        var b = Make("B", a);
        var c = Make("C", b);
        // A loop of parents would leave a walk up or down the tree without an end. The object
        // itself counts as its own descendant here, and the links checked below must be unchanged
        // after the refusal.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(b, c.Parent);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = Make("P");
        var a = Make("A", p);
        var b = Make("B", p);
        var c = Make("C", p);
        // Reads the children by index and joins their one-letter names, so one string shows the
        // whole order.
        string Order() => string.Concat(Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).SceneObject.Name));

        Assert.Equal("ABC", Order());
        Assert.Equal(2, c.SiblingIndex);
        c.SetAsFirstSibling();
        Assert.Equal("CAB", Order());
        c.SetAsLastSibling();
        Assert.Equal("ABC", Order());
        // The index is the place after the move: taking A out of ABC leaves BC, and putting it at
        // 1 gives BAC.
        a.SetSiblingIndex(1);
        Assert.Equal("BAC", Order());
        // An index past the end is clamped to the last place, here 2, rather than refused.
        b.SiblingIndex = 99;
        Assert.Equal("ACB", Order());
        Assert.Equal(2, b.SiblingIndex);

        // Roots are ordered too.
        var r1 = Make("R1");
        var r2 = Make("R2");
        r2.SetAsFirstSibling();
        Assert.Equal(0, r2.SiblingIndex);
        Assert.Same(r2.SceneObject, Scenes.RootObjects[0]);
        Assert.True(r1.SiblingIndex > 0);
    }

    [Fact]
    public void Roots_keep_their_order_through_many_removals_re_parentings_and_moves()
    {
        // Roots that exist before the test come first in the list, so every expected index below
        // is counted from here.
        var before = Scenes.RootObjects.Count;
        // ToList makes the 200 objects once. Left lazy, each pass over the query would create
        // another 200.
        var roots = Enumerable.Range(0, 200).Select(i => Make("R" + i)).ToList();
        var holder = Make("Holder");
        var kept = new List<Transform>();
        // Indices 0, 3, 6 and so on are destroyed (67), 1, 4, 7 go under the holder (67), and 2,
        // 5, 8 stay roots (66). So kept[3] is R11 and kept[65] is R197, the last one kept.
        for (int i = 0; i < roots.Count; i++)
        {
            if (i % 3 == 0) EngineObject.DestroyImmediate(roots[i].SceneObject);
            else if (i % 3 == 1) roots[i].SetParent(holder);
            else kept.Add(roots[i]);
        }
        kept[10].SetParent(null); // already a root: nothing changes
        var back = holder.GetChild(5);
        back.SetParent(null); // a root again, at the end

        List<string> Names() => Scenes.RootObjects.Skip(before).Select(r => r.Name).ToList();
        // The holder was made after all of the R objects and so follows them. The object released
        // from it, R16, comes after the holder even though it was made earlier.
        Assert.Equal(kept.Select(t => t.SceneObject.Name).Append("Holder").Append(back.SceneObject.Name), Names());
        Assert.All(Scenes.RootObjects, r => Assert.NotNull(r));
        Assert.Equal(before + 3, kept[3].SiblingIndex);
        Assert.Same(kept[65].SceneObject, Scenes.Find(kept[65].SceneObject.Name));
        Assert.Null(Scenes.Find("R0"));

        kept[20].SetAsFirstSibling();
        Assert.Equal(0, kept[20].SiblingIndex);
        // Moving kept[20] to the front shifts every root that stood before it by one, so kept[0]
        // goes from before to before + 1.
        Assert.Equal(before + 1, kept[0].SiblingIndex);
        Assert.Equal(Scenes.RootObjects.Count - 1, back.SiblingIndex);
        // The list position and the index each root reports must agree for all roots, not just for
        // those moved.
        for (int i = 0; i < Scenes.RootObjects.Count; i++) Assert.Equal(i, Scenes.RootObjects[i].Transform.SiblingIndex);
    }

    [Fact]
    public void Find_follows_a_path_of_names_below_a_transform_and_from_the_scene_roots()
    {
        var root = Make("Root");
        var ui = Make("UI", root);
        var button = Make("Button", ui);
        Make("Label", button);

        Assert.Same(ui, root.Find("UI"));
        Assert.Same(button, root.Find("UI/Button"));
        Assert.Equal("Label", root.Find("UI/Button/Label").SceneObject.Name);
        Assert.Null(root.Find("UI/Missing"));
        Assert.Null(root.Find("Button")); // only direct children by name
        // The first name of a scene path must be a root, and each further name a direct child of
        // the one before. So UI alone finds nothing, although Root/UI does.
        Assert.Same(button.SceneObject, Scenes.Find("Root/UI/Button"));
        Assert.Same(root.SceneObject, Scenes.Find("Root"));
        Assert.Null(Scenes.Find("UI"));
        Assert.Null(Scenes.Find("Nothing/UI"));
    }

    /// <summary>
    /// Each x lies within 90 degrees of level (350 is -10). Beyond that a second triple gives the
    /// same turn, such as 100, 0, 0 and 80, 180, 180, and the numbers need not come back as
    /// written.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(350, 10, 170)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var t = Make("T");
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        var again = Make("U");
        again.LocalEulerAngles = back;
        SameRotation(t.LocalRotation, again.LocalRotation);
        // Compares the numbers and not just the turn, so 350 has to read back as 350 and not as
        // -10.
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var t = Make("T");
        t.LocalEulerAngles = new Vector3(30, 40, 50);
        var aboutX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180f);
        // Read the product from right to left: 50 about z first, then 30 about x, then 40 about y.
        SameRotation(AboutY(40) * aboutX * AboutZ(50), t.LocalRotation);
    }
}
