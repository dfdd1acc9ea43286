/*
 * Pins down how PlainJson writes and reads objects with public fields. Small nested types with
 * telling defaults serve as data: fixed strings check the exact output, missing keys, lenient
 * numbers and error reporting, and random trees are compared with System.Text.Json under
 * PlainJson.Options. FromJson reports bad input by throwing, TryFromJson by returning false, and
 * both ways are covered.
 */
using System.Text.Json;
using CsCheck;
using Parley.Platform;

namespace Parley.Tests.Platform;

public sealed class PlainJsonTests
{
    public sealed class Inner
    {
        public int contentno;
        /// <summary>
        /// The default is not zero, so a test can tell a missing key from a value reset to 0.
        /// </summary>
        public float score = -1;
    }

    public sealed class Outer
    {
        public string name = "";
        public int level = 3;
        public List<Inner> cotents = [];
        public int[][] grid = [];
        public bool flag;
    }

    /// <summary>
    /// The keys are the field names as they stand, so renaming a field or changing the order breaks
    /// the expected text. Only the quotes are escaped; the Chinese character is written as itself.
    /// </summary>
    [Fact]
    public void Fields_are_written_compact_in_declaration_order_with_text_unescaped()
    {
        var o = new Outer { name = "林 \"A\"", cotents = [new Inner { contentno = 1, score = 0.5f }], grid = [[1, 2], []] };
        Assert.Equal("{\"name\":\"林 \\\"A\\\"\",\"level\":3,\"cotents\":[{\"contentno\":1,\"score\":0.5}],\"grid\":[[1,2],[]],\"flag\":false}", PlainJson.ToJson(o));
    }

    [Fact]
    public void Missing_keys_keep_the_defaults_and_unknown_keys_are_ignored()
    {
        var o = PlainJson.FromJson<Outer>("{\"cotents\":[{\"contentno\":4}],\"extra\":1}");
        Assert.Equal(3, o.level);
        Assert.Equal("", o.name);
        Assert.Equal(-1, o.cotents[0].score);
        Assert.Equal(4, o.cotents[0].contentno);
    }

    /// <summary>
    /// The text "null" is valid JSON but gives no object, and it counts as a failure as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"level\":\"x\"}")]
    [InlineData("null")]
    public void Invalid_input_is_reported_not_thrown(string json) =>
        Assert.False(PlainJson.TryFromJson<Outer>(json, out _));

    public enum Mood
    {
        Calm,
        /// <summary>
        /// The gap makes the value 5 differ from the position 1, so a writer that mixed them up
        /// would be caught.
        /// </summary>
        Keen = 5,
    }

    public struct Tree
    {
        public string title = "untitled";
        public int id;
        public Leaf[] leaves = [];
        public Mood mood;
        public double weight;
        public long big;
        public int? maybe;
        public Dictionary<string, int> counts = [];

        /// <summary>
        /// C# demands an explicit constructor in a struct with field initialisers. They run only
        /// through it: default(Tree) would leave title, leaves and counts null.
        /// </summary>
        public Tree()
        {
        }
    }

    public sealed class Leaf
    {
        public float value;
        public double[] curve = [];
        public List<string> tags = [];
        public bool on;
    }

    [Fact]
    public void A_struct_read_from_json_keeps_its_constructor_defaults_for_missing_keys()
    {
        var t = PlainJson.FromJson<Tree>("{\"id\":2}");
        Assert.Equal(("untitled", 2), (t.title, t.id));
        Assert.Empty(t.leaves);
        Assert.Empty(t.counts);
    }

    /// <summary>
    /// The cases without an id expect 0, the field's default. Assert.Equal treats NaN as equal to
    /// NaN, so that case can pass.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"12\",\"weight\":\"0.25\"}", 12, 0.25)]
    [InlineData("{\"weight\":\"NaN\"}", 0, double.NaN)]
    [InlineData("{\"weight\":\"-Infinity\"}", 0, double.NegativeInfinity)]
    [InlineData("{/* note */\"id\":3,\"weight\":1e2,}", 3, 100.0)]
    public void Numbers_are_also_read_from_strings_and_comments_and_trailing_commas_pass(string json, int id, double weight)
    {
        var t = PlainJson.FromJson<Tree>(json);
        Assert.Equal(id, t.id);
        Assert.Equal(weight, t.weight);
    }

    [Theory]
    [InlineData("{\"id\":1,", 1)]
    [InlineData("{\n\"id\":1,\n\"leaves\":[{\"value\":\"x\"}]}", 3)]
    [InlineData("{\"id\":1.5}", 1)]
    [InlineData("{\"id\":null}", 1)]
    [InlineData("{\"id\":1} 2", 1)]
    [InlineData("{\"id\":99999999999}", 1)]
    [InlineData("[1]", 1)]
    public void Invalid_json_throws_with_the_line_it_stopped_at(string json, int line)
    {
        var e = Assert.ThrowsAny<JsonException>(() => PlainJson.FromJson<Tree>(json));
        // LineNumber counts from zero, so the third line is reported as 2. A missing number
        // becomes 0, which matches no case and fails the test.
        Assert.Equal(line, (e.LineNumber ?? -1) + 1);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // The brackets balance, so the depth of 200 is what gets refused and not broken syntax.
        var deep = string.Concat(Enumerable.Repeat("[", 200)) + string.Concat(Enumerable.Repeat("]", 200));
        Assert.False(PlainJson.TryFromJson<List<object>>(deep, out _));
    }

    private static readonly Gen<Leaf> GenLeaf =
        Gen.Select(Gen.Float, Gen.Double.Array[0, 6], Gen.String[0, 8].List[0, 3], Gen.Bool,
            (v, c, t, o) => new Leaf { value = v, curve = c, tags = t, on = o });

    /// <summary>
    /// The mood is drawn as 0 or 1 and mapped, which yields only the two named values.
    /// </summary>
    private static readonly Gen<Tree> GenTree =
        Gen.Select(Gen.String[0, 12], Gen.Int, GenLeaf.Array[0, 4], Gen.Int[0, 1], Gen.Double, Gen.Long, Gen.Int.Nullable(),
            Gen.Dictionary(Gen.String[0, 5], Gen.Int)[0, 3],
            (title, id, leaves, mood, weight, big, maybe, counts) => new Tree
            {
                title = title, id = id, leaves = leaves, mood = mood == 0 ? Mood.Calm : Mood.Keen, weight = weight, big = big, maybe = maybe, counts = counts,
            });

    [Fact]
    public void Writes_what_the_framework_serializer_writes_and_reads_it_back()
    {
        GenTree.Sample(tree =>
        {
            var ours = PlainJson.ToJson(tree);
            // Trees are compared as JSON text, because their arrays, lists and dictionaries would
            // compare by reference.
            Assert.Equal(JsonSerializer.Serialize(tree, PlainJson.Options), ours);
            Assert.Equal(ours, PlainJson.ToJson(PlainJson.FromJson<Tree>(ours)));
            // The framework reads our text here, so an error shared by our own writer and reader
            // cannot hide.
            Assert.Equal(ours, PlainJson.ToJson(JsonSerializer.Deserialize<Tree>(ours, PlainJson.Options)));
        }, iter: 300);
    }
}
