/*
 * Checks the behaviour of PropertyTree after parsing: lookup by path, the rule that a key names
 * either a leaf or a child tree, merging through Update, and change events. JSON text serves as a
 * short way to build trees and, through Write, to compare their content and order at once. The
 * remaining tests cover SmartProperty, the value holder whose events the trees rely on, the
 * removed container operations, and the switch in Exceptions that decides between throwing and
 * logging.
 */
using Lumora;
using Lumora.Serialization.Json;
using Veyra;

namespace Framework.Tests.Serialization;

public class PropertyTreeTests : FrameworkTestBase
{
    private static PropertyTree Parse(string json) => Lumora.Serialization.Json.Json.GetPropertyTreeFromJson(json);
    private static string Write(PropertyTree tree) => Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(tree);

    [Fact]
    public void Paths_resolve_through_children_and_literal_keys_win()
    {
        var tree = Parse("{\"servicesFacade\":{\"servicesConfig\":{\"dataServiceType\":\"X\"}},\"a/b\":\"literal\",\"a\":{\"b\":\"nested\"}}");
        // The path must yield the very node that stepwise lookup yields, so a change made through
        // one is seen through the other.
        Assert.Same(tree.GetPropertyTree("servicesFacade")!.GetPropertyTree("servicesConfig"), tree.GetPropertyTree("servicesFacade/servicesConfig"));
        Assert.Equal("X", tree.GetProperty("servicesFacade/servicesConfig/dataServiceType")!.Value);
        // The whole string is tried as a key before it is split at the slash; otherwise this would
        // return "nested".
        Assert.Equal("literal", tree.GetProperty("a/b", "default"));
        Assert.Equal("default", tree.GetProperty("a/c", "default"));
    }

    [Fact]
    public void Missing_intermediate_tree_warns_on_tree_lookup_only()
    {
        var tree = Parse("{\"a\":{}}");
        // A leaf lookup over a broken path returns null silently, so the single warning expected
        // below must come from the tree lookup.
        Assert.Null(tree.GetProperty("x/y"));
        Assert.Empty(Messages(LogLevel.Warning));
        Assert.Null(tree.GetPropertyTree("x/y/z"));
        Assert.Equal(new[] { "Requested path x/y/z cannot be resolved in property tree " }, Messages(LogLevel.Warning));
        Assert.Null(tree.GetPropertyTree("a/none")); // the last part missing is not a broken path
        Assert.Single(Messages(LogLevel.Warning));
    }

    [Fact]
    public void Null_key_is_reported()
    {
        var tree = new PropertyTree();
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => tree.GetProperty(null!)).ParamName);
        // With throwing switched off, the same mistake is logged and the lookup returns null, so
        // callers then have to cope with a null result.
        Exceptions.Initialize(Parse("{\"throwExceptions\":\"false\"}"));
        Assert.Null(tree.GetPropertyTree(null!));
        Assert.True(Logged(LogLevel.Error, "Exception has not been thrown! "));
    }

    [Fact]
    public void A_key_is_a_leaf_or_a_child_never_both()
    {
        var tree = new PropertyTree();
        tree.AddProperty("k", "v");
        // The later add wins in both directions: the tree removes the leaf here, and the leaf
        // added next removes the tree.
        tree.AddPropertyTree("k", new PropertyTree());
        Assert.False(tree.ContainsPropertyKey("k"));
        Assert.True(tree.ContainsPropertyTreeKey("k"));
        tree.AddProperty("k", "again");
        Assert.False(tree.ContainsPropertyTreeKey("k"));
        Assert.True(tree.ContainsKey("k"));
        Assert.True(tree.RemoveProperty("k"));
        Assert.False(tree.ContainsKey("k"));
    }

    [Fact]
    public void Merge_rules()
    {
        var tree = Parse("{\"value\":1,\"child\":{\"x\":1,\"keep\":true},\"gone\":{\"a\":1},\"stays\":{\"a\":1},\"same\":\"s\"}");
        var patch = Parse("{\"value\":{\"now\":\"object\"},\"child\":{\"x\":2,\"added\":\"new\"},\"gone\":null,\"stays\":5,\"same\":\"s\",\"fresh\":[1,2]}");
        // Taken before the merge, so the reference check can show that the patch's own object is
        // moved in. Afterwards both trees share that node.
        var patchChild = patch.GetPropertyTree("value");

        tree.Update(patch);

        Assert.Same(patchChild, tree.GetPropertyTree("value"));              // object over value, not a copy
        Assert.Equal("2", tree.GetProperty("child/x")!.Value);
        Assert.Equal("true", tree.GetProperty("child/keep")!.Value);
        Assert.Equal("new", tree.GetProperty("child/added")!.Value);
        var gone = Assert.IsType<JsonProperty>(tree.GetProperty("gone"));       // "null" over a tree
        Assert.Equal(JsonObjectType.Null, gone.ObjectType);
        Assert.False(tree.ContainsPropertyTreeKey("gone"));
        Assert.True(tree.ContainsPropertyTreeKey("stays"));                     // refused
        Assert.Equal(new[] { "The change from PropertyTree to Property is not supported for values other than 'null'!" }, Messages(LogLevel.Warning));
        Assert.True(tree.GetPropertyTree("fresh")!.HasSequentialLayout);
        // Members that change between leaf and tree move to the end of their new group: "gone"
        // follows "same" among the leaves, and "value" follows "stays" among the trees. Writing
        // leaves before trees does the rest.
        Assert.Equal("{\"same\":\"s\",\"gone\":null,\"child\":{\"x\":2,\"keep\":true,\"added\":\"new\"},\"stays\":{\"a\":1},\"value\":{\"now\":\"object\"},\"fresh\":[1,2]}", Write(tree));
    }

    [Fact]
    public void Merge_raises_leaf_events_after_it_finishes_and_only_for_changes()
    {
        var tree = Parse("{\"a\":\"1\",\"b\":\"same\",\"n\":5}");
        var a = tree.GetProperty("a")!;
        var seen = new List<string>();
        // The handler reads disableEvents at the moment it runs. False shows that the events were
        // held back until the merge was over, so handlers see a finished tree.
        a.ValueChangedFrom += (now, old) => seen.Add($"{old}->{now} disabled={tree.disableEvents}");
        tree.GetProperty("b")!.ValueChanged += _ => seen.Add("b changed");
        tree.ObjectChanged += () => seen.Add("tree changed");

        tree.Update(Parse("{\"a\":\"2\",\"b\":\"same\",\"n\":\"text\"}"));

        // The order matters: the leaf event comes first, then one event for the whole tree. "b"
        // received an equal value and stays silent.
        Assert.Equal(new[] { "1->2 disabled=False", "tree changed" }, seen);
        Assert.Equal("{\"a\":\"2\",\"b\":\"same\",\"n\":\"text\"}", Write(tree)); // a number replaced by text is quoted
    }

    [Fact]
    public void Smart_property_update_and_value()
    {
        var p = new SmartProperty<int>(1);
        var events = 0;
        p.ValueChanged += _ => events++;
        // Update stores the value and returns whether it changed, but raises nothing; assigning
        // Value is what notifies.
        Assert.False(p.Update(1));
        Assert.True(p.Update(2));
        Assert.Equal(0, events);
        p.Value = 3;
        Assert.Equal(1, events);
        int read = p;
        Assert.Equal(3, read);

        var seen = new List<string>();
        // Kept in a variable because -= needs an equal delegate to remove. After the removal only
        // the first handler counts, so events goes from 1 to 2 and not to 3.
        Action<int> counted = _ => events++;
        p.ValueChanged += counted;
        p.ValueChangedFrom += (now, old) => seen.Add($"{old}->{now}");
        p.SmartPropertyValueChanged += sp => seen.Add($"property {sp.storedValue}");
        p.ValueChanged -= counted;
        p.Value = 4;
        Assert.Equal(2, events);
        Assert.Equal(new[] { "3->4", "property 4" }, seen);
    }

    [Fact]
    public void AddOrUpdateProperty_raises_on_change()
    {
        var tree = new PropertyTree();
        // The first call creates the leaf, so there is something to attach a handler to. Of the
        // next two calls only the one from 1 to 2 counts.
        tree.AddOrUpdateProperty("k", "1");
        var changes = 0;
        tree.GetProperty("k")!.ValueChanged += _ => changes++;
        tree.AddOrUpdateProperty("k", "1");
        tree.AddOrUpdateProperty("k", "2");
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Container_operations_are_gone()
    {
        var tree = new PropertyTree();
        // These members still exist and compile, but each one has to fail when called and not
        // quietly do nothing.
        Assert.Throws<NotSupportedException>(() => tree.ContainsContainerKey("a"));
        Assert.Throws<NotSupportedException>(() => tree.AddContainer("a", new object()));
        Assert.Throws<NotSupportedException>(() => tree.Containers);
        var e = Assert.Throws<NotSupportedException>(() => Lumora.Serialization.Json.Json.DeserializeFromContainer(typeof(object), new object()));
        Assert.Equal("This operation is no longer supported, due to Container being removed", e.Message);
    }

    [Fact]
    public void Exceptions_follow_the_diagnostics_property()
    {
        var diagnostics = Parse("{\"throwExceptions\":\"false\"}");
        Exceptions.Initialize(diagnostics);
        Exceptions.Throw(new InvalidOperationException("quiet"));
        // Changing the leaf after Initialize takes effect at once, so Exceptions must keep
        // following that property and not a copied flag. Letter case does not matter.
        diagnostics.GetProperty("throwExceptions")!.Value = "TRUE";
        Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException("loud")));
        // Without a diagnostics tree the switch returns to throwing.
        Exceptions.Initialize(null);
        Assert.True(Exceptions.IsThrowing);
    }
}
