/*
 * Writes a small content folder holding accented and Chinese text, then checks which code points
 * are collected from it and in what order.
 */
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

public class FontCharactersTests
{
    [Fact]
    public void Characters_are_ascii_latin1_and_everything_the_content_texts_use()
    {
        var root = Fixtures.ContentWith(("scenes/menu.yaml", "text: \"Čas na sklizeň – hotovo…\"\n"), ("prefabs/a/b.yaml", "t: 收获\n"));
        try
        {
            var set = FontCharacters.Collect(root);
            foreach (var c in "AZaz09 ~äÿ€Čň–…收获") Assert.Contains((int)c, set);
            // The menu text ends with a newline, so this shows that collecting from content leaves
            // it out.
            Assert.DoesNotContain('\n', set);
            Assert.Equal(set.Order(), set); // sorted, no duplicates
            Assert.Equal(set.Length, set.Distinct().Count());
        }
        finally { Directory.Delete(root, recursive: true); Fixtures.ResetContent(); }
    }
}
