/*
 * Checks how a text table resource becomes a dictionary from key to text. A case writes its
 * content with WriteResource and reads it back by the same name without the extension. Describe
 * flattens the result to one string, so a whole table fits into an attribute argument. Refused
 * rows, a missing resource and the bare split patterns are covered separately.
 */
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Tests.Foundation;

public sealed class CSVReaderDTests : FoundationTestBase
{
    /// <summary>
    /// Sorts by key because a dictionary promises no order. The brackets make kept spaces and empty
    /// texts visible: the row "k," shows as [k]=[], while an empty table gives "".
    /// </summary>
    static string Describe(Dictionary<string, string> d) =>
        string.Join("|", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => "[" + p.Key + "]=[" + p.Value + "]"));

    [Theory]
    [InlineData("", "")]
    [InlineData("Key,Text", "")]
    [InlineData("Key,Text\n", "")]
    [InlineData("sword,Sword\nshield,Shield", "[shield]=[Shield]")]                       // first line is the header
    [InlineData("Key,Text\nsword,Sword\nshield,Shield\n", "[shield]=[Shield]|[sword]=[Sword]")]
    [InlineData("Key,Text\nhi,\"Hello, friend\"", "[hi]=[\"Hello, friend\"]")]              // quotes are kept
    [InlineData("Key,Text\nq,\"say \"\"hi\"\", ok\"", "[q]=[\"say \"\"hi\"\", ok\"]")]      // doubled quotes stay doubled
    [InlineData("Key,Text\nk,first\nk,second", "[k]=[second]")]                            // the later line wins
    [InlineData("Key,Text\nk,v,comment,more", "[k]=[v]")]
    [InlineData("Key,Text\nk,", "[k]=[]")]
    [InlineData("Key,Text\n\n,orphan\nk,v\n\n", "[k]=[v]")]                                 // empty first field skipped
    [InlineData("Key,Text\r\na,1\r\nb,2\r\n", "[a]=[1]|[b]=[2]")]
    [InlineData("Key,Text\n\ra,1\n\rb,2", "[a]=[1]|[b]=[2]")]
    [InlineData("Key,Text\ra,1\rb,2", "[a]=[1]|[b]=[2]")]
    [InlineData("Key,Text\n k , v ", "[ k ]=[ v ]")]                                        // no trimming
    [InlineData("Key,Text\n\"k\",v", "[\"k\"]=[v]")]
    public void Read_maps_the_first_field_to_the_second(string content, string expected)
    {
        WriteResource("Text/table", content);
        Assert.Equal(expected, Describe(CSVReaderD.Read("Text/table")));
    }

    /// <summary>
    /// A non-empty key with no second field must throw rather than be skipped, unlike a row whose
    /// first field is empty.
    /// </summary>
    [Theory]
    [InlineData("Key,Text\nsword,Sword\nshield")]
    [InlineData("Key,Text\n\"a,b\"")]          // the comma inside quotes does not split
    public void Read_rejects_a_key_without_text(string content)
    {
        WriteResource("Text/table", content);
        var e = Assert.Throws<InvalidDataException>(() => CSVReaderD.Read("Text/table"));
        Assert.Contains("line", e.Message);
    }

    [Fact]
    public void Read_fails_on_a_missing_resource() =>
        Assert.Throws<FileNotFoundException>(() => CSVReaderD.Read("Text/LData - Xx"));

    [Fact]
    public void Split_patterns_handle_quotes_and_line_breaks()
    {
        Assert.Equal(["a", "\"b,c\"", "d"], CSVReaderD.SPLIT_RE.Split("a,\"b,c\",d"));
        // The pairs \r\n and \n\r count as one break; if either were split twice, an empty item
        // would stand between the numbers.
        Assert.Equal(["1", "2", "3", "4", "5"], CSVReaderD.LINE_SPLIT_RE.Split("1\r\n2\n\r3\n4\r5"));
        Assert.Equal(['"'], CSVReaderD.TRIM_CHARS);
    }
}
