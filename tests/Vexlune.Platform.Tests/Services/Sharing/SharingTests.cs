/*
 * Exercises two ways of sharing a score: an Android-style intent flow played against a recording
 * PhoneBridge, and ShareService putting text on a clipboard. The phone tests call methods on the
 * PhoneObject handles the bridge gives out, then read back Steps, the trace of what was asked, and
 * StartedActivities, the intents that were launched. The desktop tests give the service clipboards
 * that accept, refuse or throw, and check its result together with the clipboard and the log. The
 * last test takes the same route through an Engine.
 */
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Sharing;

namespace Vexlune.Platform.Tests;

public class SharingTests
{
    private const string Subject = "Vexlune";
    private const string Body = "I scored 42 in Vexlune! https://vexlune.example/play";

    /// <summary>The phone share flow as the game's share button runs it.</summary>
    private static void ShareOnPhone(PhoneBridge bridge, string subject, string text)
    {
        PhoneObject intent = bridge.Create(PhoneBridge.IntentClass);
        // The static read is an argument, so it is evaluated first and stands ahead of the
        // setAction step in the trace. The putExtra calls below follow the same pattern.
        intent.Call("setAction", bridge.ReadStatic<string>(PhoneBridge.IntentClass, "ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", bridge.ReadStatic<string>(PhoneBridge.IntentClass, "EXTRA_SUBJECT"), subject);
        intent.Call("putExtra", bridge.ReadStatic<string>(PhoneBridge.IntentClass, "EXTRA_TEXT"), text);
        PhoneObject activity = bridge.ReadStatic<PhoneObject>(PhoneBridge.HostActivityClass, PhoneBridge.CurrentActivityField);
        activity.Call("startActivity", intent);
    }

    [Fact]
    public void The_bridge_records_the_share_flow_step_by_step_and_the_intent_it_started()
    {
        var bridge = new PhoneBridge();
        ShareOnPhone(bridge, Subject, Body);

        // Objects are numbered in the order the bridge hands them out: the intent is #1 and the
        // activity #2, though the step that reads the activity shows no number. Strings are
        // printed in quotes and objects by their number, so reordering calls in ShareOnPhone
        // changes this list.
        Assert.Equal(
            [
                "new android.content.Intent() = #1",
                "android.content.Intent.ACTION_SEND",
                "#1.setAction(\"android.intent.action.SEND\")",
                "#1.setType(\"text/plain\")",
                "android.content.Intent.EXTRA_SUBJECT",
                "#1.putExtra(\"android.intent.extra.SUBJECT\", \"Vexlune\")",
                "android.content.Intent.EXTRA_TEXT",
                $"#1.putExtra(\"android.intent.extra.TEXT\", \"{Body}\")",
                "com.vexlune.host.GameActivity.currentActivity",
                "#2.startActivity(#1)",
            ],
            bridge.Steps.Select(s => s.ToString()));

        StartedIntent started = Assert.Single(bridge.StartedActivities);
        Assert.Equal(("android.intent.action.SEND", "text/plain"), (started.Action, started.Type));
        // Compares the whole dictionary, so an extra entry fails the test just as a missing one
        // does.
        Assert.Equal(
            new Dictionary<string, object?> { ["android.intent.extra.SUBJECT"] = Subject, ["android.intent.extra.TEXT"] = Body },
            started.Extras);
    }

    [Fact]
    public void A_started_intent_is_a_snapshot_and_the_activity_is_the_same_object_each_time()
    {
        var bridge = new PhoneBridge();
        PhoneObject intent = bridge.Create(PhoneBridge.IntentClass, PhoneBridge.ActionSend);
        Assert.Same(intent, intent.Call("putExtra", PhoneBridge.ExtraText, "first")); // setters chain
        PhoneObject activity = bridge.ReadStatic<PhoneObject>(PhoneBridge.HostActivityClass, PhoneBridge.CurrentActivityField);
        activity.Call("startActivity", intent);
        // Changes the intent after it was started. The recorded extras must still say "first", so
        // the bridge has to copy them at startActivity.
        intent.Call("putExtra", PhoneBridge.ExtraText, "second");

        Assert.Same(activity, bridge.ReadStatic(PhoneBridge.HostActivityClass, PhoneBridge.CurrentActivityField));
        StartedIntent started = Assert.Single(bridge.StartedActivities);
        Assert.Equal(PhoneBridge.ActionSend, started.Action);
        Assert.Equal("first", started.Extras[PhoneBridge.ExtraText]);
    }

    [Fact]
    public void What_the_runtime_does_not_have_fails_as_it_would_and_is_still_recorded()
    {
        var bridge = new PhoneBridge();
        PhoneObject intent = bridge.Create(PhoneBridge.IntentClass);
        Assert.Throws<PhoneBridgeException>(() => bridge.Create("android.net.Uri"));
        Assert.Throws<PhoneBridgeException>(() => bridge.ReadStatic(PhoneBridge.IntentClass, "ACTION_VIEW"));
        // setAction exists but takes a string, whereas addFlags on the next line is a method the
        // bridge does not offer; both must throw.
        Assert.Throws<PhoneBridgeException>(() => intent.Call("setAction", 5));
        Assert.Throws<PhoneBridgeException>(() => intent.Call("addFlags", 1));
        // EXTRA_TEXT can be read, but it holds a string, so asking for it as a PhoneObject has to
        // fail.
        Assert.Throws<PhoneBridgeException>(() => bridge.ReadStatic<PhoneObject>(PhoneBridge.IntentClass, "EXTRA_TEXT"));
        PhoneObject activity = bridge.ReadStatic<PhoneObject>(PhoneBridge.HostActivityClass, PhoneBridge.CurrentActivityField);
        Assert.Throws<PhoneBridgeException>(() => activity.Call("startActivity", "not an intent"));

        // Two successful steps, creating the intent and reading the activity, plus six failed ones
        // make eight. Index 3 is the setAction call, after the two creations and the ACTION_VIEW
        // read.
        Assert.Equal(8, bridge.Steps.Count);
        Assert.Equal("#1.setAction(5)", bridge.Steps[3].ToString());
        Assert.Empty(bridge.StartedActivities);
    }

    /// <summary>
    /// The subject is trimmed, and the newline appears only when both parts have content: a null or
    /// empty subject leaves just the text, and an empty text leaves just the subject.
    /// </summary>
    [Theory]
    [InlineData(Subject, Body, Subject + "\n" + Body)]
    [InlineData("  Vexlune  ", "text", "Vexlune\ntext")]
    [InlineData("", Body, Body)]
    [InlineData(null, Body, Body)]
    [InlineData(Subject, "", Subject)]
    public void Sharing_on_the_desktop_copies_the_subject_line_then_the_text(string? subject, string text, string expected)
    {
        var clipboard = new MemoryClipboard();
        var log = new GameLog(null, keepInMemory: true);
        var share = new ShareService(clipboard, log);
        // The null-forgiving mark only quiets the compiler; the null row really passes null to
        // Share.
        Assert.True(share.Share(subject!, text));
        Assert.Equal(expected, clipboard.Text);
        Assert.Empty(log.Messages);
    }

    private sealed class BrokenClipboard : IClipboard
    {
        /// <summary>
        /// Throws where a refusing clipboard would return false, so Share has to turn an exception
        /// into a failed result too.
        /// </summary>
        public bool SetText(string text) => throw new InvalidOperationException("no display");
    }

    [Fact]
    public void A_clipboard_that_refuses_or_fails_makes_the_share_report_failure_with_a_line()
    {
        var log = new GameLog(null, keepInMemory: true);
        var clipboard = new MemoryClipboard { Refuses = true };
        var share = new ShareService(clipboard, log);
        Assert.False(share.Share(Subject, Body));
        Assert.Null(clipboard.Text);

        // Swaps the clipboard on the same service and log, so the refusal's line stays at index 0
        // and the exception's line lands at index 1, where its message is looked for.
        share.Clipboard = new BrokenClipboard();
        Assert.False(share.Share(Subject, Body));
        Assert.Equal(2, log.Messages.Count(m => m.Level == LogLevel.Error));
        Assert.Contains("no display", log.Messages[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_engine_shares_to_the_clipboard_its_host_gives()
    {
        var clipboard = new MemoryClipboard();
        using var engine = new Engine(new EngineOptions { Clipboard = clipboard, Ads = null });
        Assert.True(engine.Sharing.Share(Subject, Body));
        // Comparing the whole history shows that one share writes to the clipboard exactly once.
        Assert.Equal([Subject + "\n" + Body], clipboard.History);
    }
}
