/*
 * Pins down how objects become JSON and come back: the exact text written, the values read, and
 * what is logged or thrown when data does not fit. Tests pass a Sample or a smaller helper type
 * through J and compare text, fields or both. Errors in the data are reported through the engine
 * log while reading goes on, so Logged and Messages are checked next to the values. The expected
 * texts contain field order and full type names, so reordering, renaming or moving a helper type
 * changes them.
 */
using System.Globalization;
using Lumora;
using Lumora.Serialization.Json;
using Veyra;
using J = Lumora.Serialization.Json.Json;

namespace Framework.Tests.Serialization;

public class JsonObjectTests : FrameworkTestBase
{
    [Fact]
    public void Writes_fields_in_order_with_the_rules_for_each_kind()
    {
        var sample = new Sample
        {
            text = null, number = -3, big = long.MaxValue, single = 1.5f, dbl = 0.1, money = 12.25m, letter = 'A', small = 255,
            mode = Mode.Fast, named = NamedMode.Second, modeAsText = Mode.Off, quotedNumber = 5, flags = Flagged.A | Flagged.B,
            aliased = "al", when = new DateTime(2024, 2, 3, 4, 5, 6), span = new TimeSpan(1, 2, 3, 4, 500), maybe = null,
            numbers = new[] { 1, 2 }, names = new List<string> { "x\"y" }, grid = new[,] { { 1, 2 }, { 3, 4 } },
            counts = new Dictionary<string, int> { ["k"] = 1 }, byMode = new Dictionary<Mode, string> { [Mode.Fast] = "f" },
        };
        var json = J.SerializeToString(sample);
        // The forms differ by field: the char 'A' is written as its code 65 and mode as the number
        // 2, while named and modeAsText give names and quotedNumber puts its number in quotes. The
        // flags A and B add up to 3. One day, 2:03:04 and 500 ms become 1.02:03:04.5000000. Unset
        // fields are written as null, not left out.
        Assert.Equal(
            "{\"text\":null,\"flag\":true,\"number\":-3,\"big\":9223372036854775807,\"single\":1.5,\"dbl\":0.1,\"money\":12.25,\"letter\":65,\"small\":255," +
            "\"mode\":2,\"named\":\"Second\",\"modeAsText\":\"Off\",\"quotedNumber\":\"5\",\"flags\":3,\"alias\":\"al\"," +
            "\"when\":\"2024-02-03T04:05:06\",\"span\":\"1.02:03:04.5000000\",\"maybe\":null,\"numbers\":[1,2],\"names\":[\"x\\\"y\"]," +
            "\"grid\":[[1,2],[3,4]],\"counts\":{\"k\":1},\"byMode\":{\"Fast\":\"f\"},\"shape\":null,\"shapes\":null,\"baseShape\":null," +
            "\"inner\":null,\"raw\":null,\"anything\":null,\"hidden\":\"h\"}",
            json);
    }

    [Fact]
    public void Round_trip_restores_every_field()
    {
        // Uses values that are easily damaged: the smallest int, the largest float, a line
        // separator, a non-ASCII letter and a negative time span.
        var sample = new Sample
        {
            text = "t\n\u2028", flag = false, number = int.MinValue, big = -5, single = float.MaxValue, dbl = Math.PI, money = -0.0001m,
            letter = '\u00e9', small = 1, mode = Mode.Off, named = NamedMode.First, modeAsText = Mode.Fast, quotedNumber = -9,
            flags = Flagged.B, aliased = "x", when = new DateTime(1999, 12, 31, 23, 59, 59), span = TimeSpan.FromMilliseconds(-1500),
            maybe = 4, numbers = new[] { 3 }, names = new List<string> { "a", "b" }, counts = new Dictionary<string, int> { ["z"] = 26 },
            byMode = new Dictionary<Mode, string> { [Mode.Slow] = "s" }, inner = new Inner { children = new List<Inner> { new() { name = "c" } } },
            Hidden = "secret",
        };
        var back = J.DeserializeFromString<Sample>(J.SerializeToString(sample))!;

        Assert.Equal(J.SerializeToString(sample), J.SerializeToString(back));
        // The text comparison above cannot show digits lost in writing, since both texts would
        // then be equally short; the values themselves have to be compared too.
        Assert.Equal(Math.PI, back.dbl);
        Assert.Equal(float.MaxValue, back.single);
        Assert.Equal("c", back.inner!.children![0].name);
        Assert.Equal("secret", back.Hidden);
        Assert.Equal(Mode.Fast, back.modeAsText);
        Assert.Empty(Messages(LogLevel.Error));
    }

    [Fact]
    public void Null_members_clear_and_missing_members_keep_constructor_values()
    {
        var read = J.DeserializeFromString<Sample>("{\"flag\":null,\"text\":null,\"number\":null,\"unknown\":5,\"inner\":null}")!;
        // flag is true after construction, so false proves that the null was applied and did not
        // just skip the member.
        Assert.False(read.flag);
        Assert.Null(read.text);
        Assert.Equal(0, read.number);
        // mode is missing from the text and keeps the Slow set by the constructor; a null would
        // have given the zero value instead, as for number.
        Assert.Equal(Mode.Slow, read.mode);
        Assert.Equal("p", read.PrivateDefault);
        Assert.Equal("skip", read.skipped);
    }

    [Theory]
    [InlineData("2", Mode.Fast)]
    [InlineData("\"2\"", Mode.Fast)]
    [InlineData("\"Fast\"", Mode.Fast)]
    [InlineData("\"fast\"", Mode.Off)]
    [InlineData("\"Nope\"", Mode.Off)]
    public void Enums_read_by_number_or_exact_name(string value, Mode expected)
    {
        var read = J.DeserializeFromString<Sample>("{\"mode\":" + value + "}")!;
        Assert.Equal(expected, read.mode);
        var logged = Logged(LogLevel.Error, "Can't parse and match type for field: mode with value '");
        // Off is the zero value, which a failed read leaves behind even though the constructor
        // sets Slow. Rows that expect Off must therefore log an error and the others must not; a
        // row that reads Off successfully would not fit this check.
        Assert.Equal(expected == Mode.Off, logged);
    }

    [Theory]
    [InlineData("number", "\"x\"", "x")]
    [InlineData("number", "1.5", "1.5")]
    [InlineData("flag", "\"yes\"", "yes")]
    [InlineData("small", "256", "256")]
    [InlineData("when", "\"not a date\"", "not a date")]
    public void Unparsable_values_log_and_leave_zero(string field, string value, string text)
    {
        var read = J.DeserializeFromString<Sample>("{\"" + field + "\":" + value + "}")!;
        Assert.True(Logged(LogLevel.Error, $"Can't parse and match type for field: {field} with value '{text}'"));
        var fieldValue = typeof(Sample).GetField(field)!.GetValue(read);
        // Creates the zero value of the field's own type, such as 0, false or DateTime.MinValue.
        // This works because the tested fields are value types. For flag it also shows that the
        // constructor's true is not kept after a failed read.
        Assert.Equal(Activator.CreateInstance(fieldValue!.GetType()), fieldValue);
    }

    [Fact]
    public void Value_parsing_accepts_the_invariant_styles()
    {
        var read = J.DeserializeFromString<Sample>("{\"flag\":\"TRUE\",\"dbl\":\"1,234.5e1\",\"letter\":\"z\",\"single\":\"-2E-3\",\"money\":\"+1.5\",\"span\":\"00:01:00\",\"flags\":\"A, B\"}")!;
        Assert.True(read.flag);
        // Group separators and exponents are both accepted: 1,234.5e1 is 1234.5 times 10, which
        // makes 12345.
        Assert.Equal(12345.0, read.dbl);
        Assert.Equal('z', read.letter);
        Assert.Equal(-0.002f, read.single);
        Assert.Equal(1.5m, read.money);
        Assert.Equal(TimeSpan.FromMinutes(1), read.span);
        Assert.Equal(Flagged.A | Flagged.B, read.flags);
        Assert.Equal('A', J.DeserializeFromString<Sample>("{\"letter\":65}")!.letter);
        Assert.Equal('\u0007', J.DeserializeFromString<Sample>("{\"letter\":7}")!.letter); // a one-digit code is a code
        // Quotes decide how a letter is read: "7" is the digit character itself, while the bare 7
        // above is the character with code 7. The reader therefore has to remember whether a value
        // was quoted.
        Assert.Equal('7', J.DeserializeFromString<Sample>("{\"letter\":\"7\"}")!.letter);
    }

    [Fact]
    public void Aliases_write_under_the_alias_and_read_under_either_name()
    {
        Assert.Contains("\"alias\":\"v\"", J.SerializeToString(new Sample { aliased = "v" }));
        Assert.Equal("a", J.DeserializeFromString<Sample>("{\"alias\":\"a\"}")!.aliased);
        // The field's own name is still accepted, although the writer uses only the alias.
        Assert.Equal("b", J.DeserializeFromString<Sample>("{\"aliased\":\"b\"}")!.aliased);
    }

    [Fact]
    public void Interface_and_abstract_fields_round_trip_through_the_instance_type()
    {
        var sample = new Sample
        {
            shape = new Circle { radius = 2.5, label = "c" },
            shapes = new List<IShape> { new Square { side = 3 }, new Circle() },
            baseShape = new Square { side = 1 },
        };
        var json = J.SerializeToString(sample);
        // An interface cannot be constructed, so the text names the concrete type and its
        // assembly, ahead of the object's own fields. Reading uses that name to choose the class.
        Assert.Contains("\"shape\":{\"core_InstanceType\":\"Framework.Tests.Serialization.Circle, Framework.Tests\",\"radius\":2.5,\"label\":\"c\"}", json);

        var back = J.DeserializeFromString<Sample>(json)!;
        Assert.Equal(2.5, Assert.IsType<Circle>(back.shape).radius);
        Assert.Equal(3, Assert.IsType<Square>(back.shapes![0]).side);
        Assert.IsType<Circle>(back.shapes[1]);
        Assert.Equal(1, Assert.IsType<Square>(back.baseShape).side);
        Assert.Equal(json, J.SerializeToString(back));
    }

    [Fact]
    public void Instance_type_on_the_type_and_under_a_former_name()
    {
        var json = J.SerializeToString(new SelfDescribing { a = 5 });
        // Here the type name is written for a top-level object, where no interface or abstract
        // field asks for it.
        Assert.Equal("{\"core_InstanceType\":\"Framework.Tests.Serialization.SelfDescribing, Framework.Tests\",\"a\":5}", json);
        Assert.Equal(5, Assert.IsType<SelfDescribing>(J.DeserializeFromString(json, typeof(SelfDescribing))).a);
        // The request is for object, so only the name in the data can select the class. That name
        // is a former one without an assembly, and it still leads to the present Widget.
        var widget = J.DeserializeFromString("{\"core_InstanceType\":\"Old.Namespace.Widget\",\"size\":4}", typeof(object));
        Assert.Equal(4, Assert.IsType<Framework.Tests.Utility.Widget>(widget).size);
    }

    [Fact]
    public void Object_requests_give_arrays_and_dictionaries_and_trees_stay_trees()
    {
        var value = J.DeserializeFromString("{\"a\":\"1\",\"b\":[1,2],\"c\":{\"d\":true}}", typeof(object));
        var map = Assert.IsType<Dictionary<string, object>>(value);
        // When only object is requested there is no target type to convert to, so leaves stay
        // text: 1 arrives as "1" and true as "true".
        Assert.Equal("1", map["a"]);
        Assert.Equal(new object[] { "1", "2" }, Assert.IsType<object[]>(map["b"]));
        Assert.Equal("true", Assert.IsType<Dictionary<string, object>>(map["c"])["d"]);

        var tree = J.GetPropertyTreeFromJson("{\"core_InstanceType\":\"Framework.Tests.Serialization.Inner, Framework.Tests\",\"name\":\"n\"}");
        // A request for a PropertyTree returns the very instance passed in, even though the tree
        // names an instance type; the requested type wins over the named one.
        Assert.Same(tree, J.DeserializeFromPropertyTree(typeof(PropertyTree), tree));
        var withTree = J.DeserializeFromString<Sample>("{\"raw\":{\"x\":[1]}}")!;
        // A field declared as a tree keeps its part of the data unconverted, and the next line
        // shows it written back as it came.
        Assert.Equal("{\"x\":[1]}", J.GetJsonFromPropertyTree(withTree.raw!));
        Assert.Contains("\"raw\":{\"x\":[1]}", J.SerializeToString(withTree));
    }

    [Fact]
    public void Arrays_and_lists_read_leaves_then_trees()
    {
        // Covers both kinds of element: numbers and names hold plain values, one of them null,
        // while children holds objects that are each read as a tree of their own.
        var read = J.DeserializeFromString<Sample>("{\"numbers\":[5,6,7],\"names\":[\"a\",null],\"inner\":{\"children\":[{\"name\":\"x\"},{\"name\":\"y\"}]}}")!;
        Assert.Equal(new[] { 5, 6, 7 }, read.numbers);
        Assert.Equal(new[] { "a", null }, read.names!);
        Assert.Equal(new[] { "x", "y" }, read.inner!.children!.Select(c => c.name));
        Assert.Equal(new[] { 1, 2 }, J.DeserializeFromString<List<int>>("[1,2]"));
        // An interface is requested here, so the reader has to pick a concrete list itself.
        Assert.Equal(new[] { "q" }, J.DeserializeFromString<IList<string>>("[\"q\"]"));
    }

    [Fact]
    public void Dictionaries_read_keys_into_their_type()
    {
        var read = J.DeserializeFromString<Sample>("{\"counts\":{\"a\":1,\"b\":2},\"byMode\":{\"Fast\":\"f\",\"0\":\"o\"}}")!;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, read.counts);
        Assert.Equal("f", read.byMode![Mode.Fast]);
        // Enum keys follow the same rule as enum values: "Fast" is matched by name and "0" by
        // number, which gives Off.
        Assert.Equal("o", read.byMode[Mode.Off]);
        var nested = J.DeserializeFromString<Dictionary<int, Inner>>("{\"3\":{\"name\":\"three\"}}")!;
        Assert.Equal("three", nested[3].name);
    }

    [Fact]
    public void Dictionary_key_and_shape_errors()
    {
        // An Inner cannot be turned into a property name, so the whole dictionary is written as
        // null and an error is logged; nothing is thrown.
        Assert.Equal("null", J.SerializeToString(new Dictionary<Inner, int> { [new Inner()] = 1 }));
        Assert.True(Logged(LogLevel.Error, "Type Framework.Tests.Serialization.Inner can't be used as a key in serialized dictionary!"));
        // Being generic is what counts, not being a Dictionary: a SortedDictionary is written
        // normally, while the Hashtable below gives null and an error.
        Assert.Equal("{\"k\":1}", J.SerializeToString(new System.Collections.Generic.SortedDictionary<string, int> { ["k"] = 1 }));
        Assert.Equal("null", J.SerializeToString(new System.Collections.Hashtable { ["a"] = 1 }));
        Assert.True(Logged(LogLevel.Error, "Can't serialize non-generic dictionary"));
    }

    [Fact]
    public void Custom_serialization_and_deserialization_callback()
    {
        var json = J.SerializeToString(new WithCustom { custom = { value = "v\"" } });
        Assert.Equal("{\"custom\":{\"v\":\"v\\\"\"}}", json);
        // The "read:" prefix is not in the JSON, so finding it proves that the type's own reading
        // code ran and not the ordinary field reader.
        Assert.Equal("read:v\"", J.DeserializeFromString<WithCustom>(json)!.custom.value);
        Assert.True(J.DeserializeFromString<Callback>("{\"x\":1}")!.called);
    }

    [Fact]
    public void Field_filters_and_pretty_output()
    {
        var fields = JsonUtility.GetSerializableFields(typeof(Sample)).Select(f => f.Name).ToList();
        Assert.DoesNotContain("skipped", fields);
        Assert.DoesNotContain("notSerialized", fields);
        Assert.DoesNotContain("privateDefault", fields);
        Assert.DoesNotContain("callback", fields);
        Assert.DoesNotContain("Happened", fields);
        Assert.Contains("hidden", fields);
        // Passing the attribute type takes hidden out of the list again. The next line checks that
        // the same argument has this effect on the written text.
        Assert.DoesNotContain("hidden", JsonUtility.GetSerializableFields(typeof(Sample), new[] { typeof(SerializeToJsonAttribute) }).Select(f => f.Name));
        Assert.DoesNotContain("\"hidden\"", J.SerializeToString(new Sample(), false, new[] { typeof(SerializeToJsonAttribute) }));

        // Pretty output indents with tabs and breaks lines with a bare \n, whatever the platform's
        // own line ending is.
        Assert.Equal("{\n\t\"name\": \"n\",\n\t\"children\": null\n}", J.SerializeToString(new Inner { name = "n" }, prettyPrint: true));
        var tree = J.SerializeToPropertyTree(new Inner { name = "t" });
        Assert.Equal("t", tree.GetProperty("name")!.Value);
    }

    [Fact]
    public void Reference_cycles_end_in_an_error_instead_of_a_crash()
    {
        var node = new Node();
        node.next = node;
        var json = J.SerializeToString(node);
        // The node refers to itself, so only the depth limit ends the nesting. The innermost
        // reference is written as null and each open object is then closed; with a limit of 3 the
        // text would end in null}}}.
        Assert.EndsWith("null" + new string('}', JsonSerializer.MaxDepth), json);
        Assert.True(Logged(LogLevel.Error, "Unable to parse object"));
    }

    [Fact]
    public void Missing_tree_or_type_are_argument_errors()
    {
        var noTree = Assert.Throws<ArgumentNullException>(() => J.DeserializeFromPropertyTree(typeof(Sample), null!));
        Assert.Equal("propertyTree", noTree.ParamName);
        // Only the start is compared, because ArgumentNullException adds the parameter name to its
        // message.
        Assert.StartsWith("Property tree cannot be null", noTree.Message);
        var noType = Assert.Throws<ArgumentNullException>(() => J.DeserializeFromPropertyTree(null!, new PropertyTree()));
        Assert.StartsWith("Type cannot be null when deserializing object", noType.Message);
    }

    /// <summary>
    /// Names a class that exists in this assembly but fits neither Inner nor IShape, so a refusal
    /// comes from the type check and not from a failed lookup.
    /// </summary>
    private const string GadgetName = "Framework.Tests.Serialization.Gadget, Framework.Tests";

    /// <summary>
    /// The rows hold delegates, so reading happens inside the test, after the counter is reset, and
    /// not while the rows are built. What remains after a refusal depends on the place: null at the
    /// top level, the constructor's value in a field, and a null element in a list that keeps its
    /// length. In the interface row, number = 3 shows that the members after the refused one are
    /// still read.
    /// </summary>
    public static TheoryData<string, Func<object?>, Func<object?>> UnfittingInstanceTypes => new()
    {
        { "top level", () => J.DeserializeFromString<Inner>("{\"core_InstanceType\":\"" + GadgetName + "\"}"), () => null },
        {
            "interface field keeps its value",
            () => J.DeserializeFromString<Sample>("{\"shape\":{\"core_InstanceType\":\"" + GadgetName + "\"},\"number\":3}") is { } s ? (s.shape, s.number) : null,
            () => ((IShape?)null, 3)
        },
        {
            "class field keeps its constructor value",
            () => J.DeserializeFromString<Holder>("{\"inner\":{\"core_InstanceType\":\"System.Text.StringBuilder, System.Private.CoreLib\"}}")?.inner.name,
            () => "constructed"
        },
        {
            "list element",
            () => J.DeserializeFromString<Sample>("{\"shapes\":[{\"core_InstanceType\":\"" + GadgetName + "\"}]}")?.shapes?.Single(),
            () => null
        },
    };

    [Theory]
    [MemberData(nameof(UnfittingInstanceTypes))]
    public void A_named_type_that_does_not_fit_the_requested_one_is_refused_and_the_default_kept(string name, Func<object?> read, Func<object?> expected)
    {
        // The counter is static and carries over from row to row, so it is reset before the read.
        Gadget.Created = 0;

        var value = read();

        Assert.Equal(expected(), value);
        // The check has to come before construction: creating the object first and then rejecting
        // it would already have run its constructor.
        Assert.True(Gadget.Created == 0, name + ": the refused type was created");
        Assert.Single(Messages(LogLevel.Error), m => m.Contains("named in the data is not a", StringComparison.Ordinal));
    }

    public sealed class Holder
    {
        /// <summary>
        /// The telling name lets the test distinguish this kept instance from a null or a newly
        /// made Inner.
        /// </summary>
        public Inner inner = new() { name = "constructed" };
    }

    [Theory]
    [InlineData(double.NaN, float.NaN)]
    [InlineData(double.PositiveInfinity, float.PositiveInfinity)]
    [InlineData(double.NegativeInfinity, float.NegativeInfinity)]
    public void Non_finite_numbers_are_written_as_valid_json_that_reads_back(double dbl, float single)
    {
        var text = J.SerializeToString(new Sample { dbl = dbl, single = single });

        // JSON has no literal for NaN or infinity. A second, independent parser judges the text,
        // and the parse is itself the check, since it throws on invalid JSON.
        using (System.Text.Json.JsonDocument.Parse(text)) { }
        var back = J.DeserializeFromString<Sample>(text)!;
        // The NaN row can pass because Assert.Equal goes by Equals, for which NaN equals NaN,
        // unlike the == operator.
        Assert.Equal(dbl, back.dbl);
        Assert.Equal(single, back.single);
        Assert.Empty(Messages(LogLevel.Error));
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses a comma for decimals, so culture-dependent code would write 1,25, which
        // breaks the JSON, and could read 1.25 as 125 by taking the dot for a group separator.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Contains("\"dbl\":1.25", J.SerializeToString(new Sample { dbl = 1.25 }));
            Assert.Equal(1.25, J.DeserializeFromString<Sample>("{\"dbl\":1.25}")!.dbl);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
