/*
 * Checks the description a BindingTable gives of itself: its classes, their constructor forms, and
 * their members with parameters, results, kinds and flags. Tests that only read share one
 * description taken from Scripts.Shared, searched through the Class and Member helpers. Tests that
 * register something build a table of their own, so the shared one is not changed. Bad names given
 * while a table is built must throw an ArgumentException that quotes them.
 */
using Vorn.Lua.Tests.Fixtures;

namespace Vorn.Lua.Tests;

public class BindingDescriptionTests
{
    /// <summary>
    /// Static, so the description is built once and reused by the test instances that xUnit
    /// creates.
    /// </summary>
    private static readonly IReadOnlyList<BoundClassInfo> Classes = Scripts.Shared.Describe();

    /// <summary>
    /// Single throws when the name is missing or appears twice, so a lookup also checks that script
    /// names are unique.
    /// </summary>
    private static BoundClassInfo Class(string name) => Classes.Single(c => c.ScriptName == name);

    /// <summary>
    /// Overloads share one member entry and are told apart by its Forms, which is why Single works
    /// for an overloaded name.
    /// </summary>
    private static BoundMemberInfo Member(string cls, string name) => Class(cls).Members.Single(m => m.Name == name);

    [Theory]
    [InlineData("ReadInt3")]      // misspelt
    [InlineData("Store")]         // private
    [InlineData("MemberwiseClone")] // protected
    public void A_listed_name_that_reaches_nothing_is_refused_where_the_table_is_built(string name)
    {
        // A valid name is listed beside the bad one, to show that the message quotes the name at
        // fault and leaves the good one out.
        var e = Assert.Throws<ArgumentException>(() => new BindingTable().Add<MsgHelper>("LibVorn.MsgHelper", "WriteInt32", name));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains("LibVorn.MsgHelper", e.Message);
        Assert.DoesNotContain("'WriteInt32'", e.Message);
        // Extension classes get the same check, again with a valid name listed first.
        var ext = Assert.Throws<ArgumentException>(() => new BindingTable().AddExtensions(typeof(WidgetExtensions), "Rename", name));
        Assert.Contains($"'{name}'", ext.Message);
    }

    [Fact]
    public void Every_class_is_described_under_its_script_name_with_its_constructor_forms()
    {
        // The list must equal its own sorted copy, which means the classes come in ordinal order
        // of script name.
        Assert.Equal(Classes.Select(c => c.ScriptName).Order(StringComparer.Ordinal), Classes.Select(c => c.ScriptName));
        // MsgHelper declares three public constructors: without arguments, with a capacity and
        // with a name.
        Assert.Equal(3, Class("LibVorn.MsgHelper").Constructors.Count);
        Assert.Empty(Class("LibVorn.Http").Constructors);     // static
        Assert.Empty(Class("Test.Mover").Constructors);       // a component
        Assert.Empty(Class("Test.Hidden").Constructors);      // no public constructor
        // A struct is constructed with no arguments too (its default value), before its own constructors.
        var v = Class("Vorn.Vector3").Constructors;
        // Method is null because this form stands for the default value, not for a declared
        // constructor. Code that walks the forms has to allow for that.
        Assert.Null(v[0].Method);
        Assert.Empty(v[0].Parameters);
        Assert.Contains(v, f => f.Parameters.Count == 3 && f.Parameters.All(p => p.Type == typeof(float)));
    }

    [Fact]
    public void Members_carry_their_forms_kinds_and_read_only_flags()
    {
        // Listed members only, statics and instance members by name.
        Assert.Equal(["GetFloat", "GetInt", "SetInt"], Class("Game.Prefs").Members.Select(m => m.Name));
        // Clear is public on the same class but absent from the names above, because it is not
        // listed.
        Assert.All(Class("Game.Prefs").Members, m => Assert.True(m.IsStatic));

        Assert.Equal(5, Member("LibVorn.MsgHelper", "Describe").Forms.Count);
        // RequestGet has a form with one parameter and one with three, so the count is enough to
        // choose between them.
        var get = Member("LibVorn.Http", "RequestGet").Forms.Single(f => f.Parameters.Count == 3);
        Assert.Equal([false, false, true], get.Parameters.Select(p => p.IsOptional));
        Assert.Equal(["url", "timeout", "header"], get.Parameters.Select(p => p.Name));
        Assert.Equal([typeof(string)], get.Results);

        // Out and ref parameters come back as results; params arrays are variadic.
        var parse = Member("LibVorn.MsgHelper", "TryParse").Forms.Single();
        // The out parameter is missing from Parameters and appears in Results, after the return
        // type.
        Assert.Equal(["s"], parse.Parameters.Select(p => p.Name));
        Assert.Equal([typeof(bool), typeof(int)], parse.Results);
        // Swap returns void, which adds no entry: the two ints are its ref parameters.
        Assert.Equal([typeof(int), typeof(int)], Member("LibVorn.MsgHelper", "Swap").Forms.Single().Results);
        var join = Member("LibVorn.MsgHelper", "Join").Forms.Single().Parameters;
        // The type is that of one element, object and not object[]. It is optional because a call
        // may pass no parts.
        Assert.True(join[1] is { IsVariadic: true, IsOptional: true } && join[1].Type == typeof(object));

        // Read-only: marked in the table, readonly fields, get-only properties, constants; methods never write.
        (string name, bool ro, BoundMemberKind kind)[] cases =
        [
            ("Locked", true, BoundMemberKind.Property), ("id", true, BoundMemberKind.Field), ("Written", true, BoundMemberKind.Property),
            ("HeaderSize", true, BoundMemberKind.Field), ("Name", false, BoundMemberKind.Property), ("capacity", false, BoundMemberKind.Field),
            ("ReceiveDel", false, BoundMemberKind.Field),
        ];
        // The message names the member, since a failed assertion in a loop would not tell which
        // case it was.
        foreach (var (name, ro, kind) in cases)
        {
            var m = Member("LibVorn.MsgHelper", name);
            Assert.True((m.IsReadOnly, m.Kind) == (ro, kind), $"{name}: {m.IsReadOnly} {m.Kind}");
        }
        // For a callback slot, ValueType is the full delegate type, so the signature can be read
        // from it.
        Assert.Equal(typeof(Action<MsgHelper, int>), Member("LibVorn.MsgHelper", "ReceiveDel").ValueType);
        // What every .NET object has is left out of a whole-surface binding; its own override is not.
        Assert.DoesNotContain(Class("LibVorn.MsgHelper").Members, m => m.Name is "GetHashCode" or "GetType" or "Equals");
    }

    [Fact]
    public void Extension_methods_are_members_of_the_classes_they_extend()
    {
        var rename = Member("Test.Button", "Rename");
        // Rename is a static method in C#, but on the class it extends it is described as an
        // instance member.
        Assert.True(rename is { IsExtension: true, IsStatic: false });
        Assert.Equal(["name"], rename.Forms.Single().Parameters.Select(p => p.Name)); // the receiver is not an argument
        Assert.Contains(Class("Test.Widget").Members, m => m.Name == "Rename");
        Assert.DoesNotContain(Class("Test.Widget").Members, m => m.Name == "Click"); // extends Button only
        Assert.DoesNotContain(Class("Test.Button").Members, m => m.Name == "NotListed");
        // Bound as a class too: its listed statics.
        Assert.True(Member("Test.WidgetExtensions", "Rename") is { IsStatic: true, IsExtension: false });
    }

    [Fact]
    public void Descriptions_given_for_a_type_serve_every_class_that_reaches_the_member()
    {
        // A fresh table, because Describe with a dictionary adds text to the table it is called
        // on.
        var t = new BindingTable();
        t.Add<Widget>("Test.Widget");
        t.Add<Button>("Test.Button");
        t.Describe(typeof(Widget), new Dictionary<string, string> { ["name"] = "The widget's name." });
        var classes = t.Describe().ToDictionary(c => c.ScriptName);
        // The text was given for Widget, but Button inherits name and so shows it too.
        Assert.Equal("The widget's name.", classes["Test.Button"].Members.Single(m => m.Name == "name").Description);
        // clicks is declared on Button and was given no text, so its description is null.
        Assert.Null(classes["Test.Button"].Members.Single(m => m.Name == "clicks").Description);
        // A key that matches no member is refused, so a misspelt name cannot be passed over in
        // silence.
        var e = Assert.Throws<ArgumentException>(() => t.Describe(typeof(Widget), new Dictionary<string, string> { ["nmae"] = "typo" }));
        Assert.Contains("'nmae'", e.Message);
    }
}
