using System.Text;
using Saltlight.Engine.Content;

namespace Saltlight.Engine.Tests.Content;

/// <summary>
/// The limits of a content file. A damaged or hostile file of plausible content millions of values
/// long was read whole, for over half a second, only to be refused for its first wrong key.
/// </summary>
public sealed class ContentNodeTests
{
    private static string Make(string file) => file switch
    {
        "numbers at the limit" => "[" + string.Join(",", Enumerable.Repeat("0", ContentNode.MaxValues - 1)) + "]",
        "one number past it" => "[" + string.Join(",", Enumerable.Repeat("0", ContentNode.MaxValues)) + "]",
        // 20,000 curves of 13 values each: the one that passes the limit starts on line 7694.
        "curves" => "{ \"curves\": [\n" + string.Concat(Enumerable.Repeat("  { \"path\": \"A\", \"curve\": [[0, 1, 0, 0], [5.4, 1.8, 0, 0]] },\n", 20_000)) + "] }",
        "megabytes of spaces" => new string(' ', ContentNode.MaxFileBytes) + "{}",
        _ => throw new ArgumentException(file),
    };

    public static TheoryData<string, int, string?> Files => new()
    {
        // file, line of the fault, what the fault says (null: the file reads)
        { "numbers at the limit", 0, null },
        { "one number past it", 1, $"more than {ContentNode.MaxValues} values" },
        { "curves", 7694, $"more than {ContentNode.MaxValues} values" },
        { "megabytes of spaces", 1, $"more than the {ContentNode.MaxFileBytes} a content file may have" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_past_the_limits_is_refused_at_the_value_past_them(string file, int line, string? fault)
    {
        var bytes = Encoding.UTF8.GetBytes(Make(file));
        if (fault is null)
        {
            Assert.Equal(ContentNode.MaxValues - 1, ContentNode.Parse("big.json", bytes).Items.Count);
            return;
        }
        var e = Assert.Throws<ContentException>(() => ContentNode.Parse("big.json", bytes));
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        Assert.Equal(line, e.Line);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(20_000)]
    public void A_key_given_twice_is_found_however_many_keys_come_between(int keys)
    {
        var members = Enumerable.Range(0, keys).Select(i => $"\"k{i}\": {i}").Append("\"k1\": 0");
        var e = Assert.Throws<ContentException>(() => ContentNode.Parse("keys.json", "{\n" + string.Join(",\n", members) + "\n}"));
        Assert.Contains("the key \"k1\" appears twice", e.Message, StringComparison.Ordinal);
        Assert.Equal(keys + 2, e.Line);
        Assert.Equal(keys, ContentNode.Parse("keys.json", "{\n" + string.Join(",\n", members.SkipLast(1)) + "\n}").Members.Count);
    }
}
