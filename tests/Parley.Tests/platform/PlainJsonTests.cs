using Parley.Platform;

namespace Parley.Tests.Platform;

public sealed class PlainJsonTests
{
    public sealed class Inner
    {
        public int contentno;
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

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"level\":\"x\"}")]
    [InlineData("null")]
    public void Invalid_input_is_reported_not_thrown(string json) =>
        Assert.False(PlainJson.TryFromJson<Outer>(json, out _));
}
