/*
 * Pins the layout ContentFormatter gives to JSON text by comparing whole outputs, including the
 * final line break.
 */
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Tests.Content;

public class ContentFormatterTests
{
    [Fact]
    public void Canonical_KeepsNumbersAsWritten_PutsNumberArraysOnOneLine_AndSplitsWhatDoesNotFit()
    {
        // 120 characters make the "long" object too wide for one line, while "short", with the
        // same kind of content, stays on one.
        var longName = new string('x', 120);
        var text = $$"""
            {"name":"A\"b·","pos":[
              1.50, -2e3,
              7.3500000000000005],
             "empty":[], "none":{},
             "short":{"type":"MeshView","Size":[1,2,3]},
             "long":{"type":"UiText","Text":"{{longName}}"}, "list":[{"a":1},{"b":[]}]}
            """;
        var expected = $$"""
            {
              "name": "A\"b·",
              "pos": [1.50, -2e3, 7.3500000000000005],
              "empty": [],
              "none": {},
              "short": { "type": "MeshView", "Size": [1, 2, 3] },
              "long": {
                "type": "UiText",
                "Text": "{{longName}}"
              },
              "list": [{ "a": 1 }, { "b": [] }]
            }

            """;
        var once = ContentFormatter.Format("t.json", text);
        Assert.Equal(expected, once);
        Assert.Equal(once, ContentFormatter.Format("t.json", once)); // a fixed point
    }

    [Fact]
    public void LongNumberArray_StaysOnOneLine()
    {
        // The 60 numbers take 110 digits and 118 characters of separators, 228 in all, so a number
        // array stays whole at a width that would split an object.
        var numbers = string.Join(", ", Enumerable.Range(0, 60));
        Assert.Equal($"{{\n  \"v\": [{numbers}]\n}}\n", ContentFormatter.Format("t.json", $"{{\"v\":[{numbers}]}}"));
    }
}
