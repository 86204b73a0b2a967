/*
 * Drives a TextLabel on a headless engine through number and text changes, checking its text and
 * its version count. Each step changes the label, compares the version before any read, and reads
 * the text only where the step says so, so some numbers are replaced without being read. The steps
 * share one label and must run in order, as each expectation depends on the text before it.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Tests;

public class TextLabelTests
{
    [Fact]
    public void A_number_is_built_into_text_only_when_read_and_reads_as_if_it_had_been_built_at_once()
    {
        using var host = new HeadlessHost();
        TextLabel label = host.Engine.CreateObject("score").AddComponent<TextLabel>();
        const string prefix = "Score : ";
        string other = string.Concat("Sco", "re : "); // the same characters under another reference

        string expected = "";
        int version = label.Version;
        void Expect(string text)
        {
            // Setting 20 a second time leaves the count alone, as does assigning "Score : 40" over
            // the number 40; a changed text adds exactly one.
            if (text != expected)
                version++;
            expected = text;
            Assert.Equal(version, label.Version); // the version is right before the text is read
        }

        // (what to do, the text it shows, whether the text is read straight after)
        var steps = new (Action Do, string Text, bool Read)[]
        {
            (() => label.SetNumber(prefix, 10), "Score : 10", false),
            (() => label.SetNumber(prefix, 20), "Score : 20", false),
            (() => label.SetNumber(prefix, 20), "Score : 20", true),
            (() => label.SetNumber(prefix, 30), "Score : 30", true),
            (() => label.SetNumber(other, 30), "Score : 30", true), // same text, another prefix: no change
            (() => label.SetNumber(other, 40), "Score : 40", false),
            (() => label.Text = "Score : 40", "Score : 40", false), // set to what it already shows
            (() => label.SetNumber(prefix, 40), "Score : 40", true),
            (() => label.Text = "Game over", "Game over", false),
            (() => label.SetNumber(prefix, 50), "Score : 50", false),
            (() => label.SetNumber("", 7), "7", true),
        };
        foreach ((Action act, string text, bool read) in steps)
        {
            act();
            Expect(text);
            if (read)
                Assert.Equal(text, label.Text);
        }
        Assert.Equal(expected, label.Text);

        label.SetNumber(prefix, 0);
        // Reading here builds the text for 0 before measuring starts, so the 200 calls below are
        // charged only for their own work.
        _ = label.Text;
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            for (int i = 1; i <= 200; i++)
                label.SetNumber(prefix, i * 10);
        }));
        Assert.Equal("Score : 2000", label.Text);
    }
}
