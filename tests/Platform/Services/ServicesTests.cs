/*
 * Checks the analytics, social and device services of a world: what they append to events.jsonl,
 * what happens to calls made before Initialize, and that a new world starts with fresh state. Each
 * test first creates a TempDataDirectory, whose folder then receives the files of the current
 * World.Services, and reads the results back from there. World.Start replaces the current
 * services, so tests that compare two worlds keep a reference to the first.
 */
using System.Text.Json;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Platform.Services;

public sealed class ServicesTests
{
    /// <summary>
    /// Parses each line by itself, so a line that is not one complete JSON value fails the test
    /// here. Clone gives an element that does not depend on its document.
    /// </summary>
    private static List<JsonElement> Events(TempDataDirectory dir) =>
        File.ReadAllLines(dir.File("events.jsonl")).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    [Fact]
    public void ReportsAreAppendedAsOneJsonObjectALine()
    {
        using var dir = new TempDataDirectory();
        // A line from an earlier run has to survive, which is why the expected list opens with two
        // analytics initialize events.
        File.WriteAllText(dir.File("events.jsonl"), "{\"time\":\"2020-01-01T00:00:00.0000000Z\",\"service\":\"analytics\",\"event\":\"initialize\"}\n");
        var initCompleted = 0;

        World.Services.Analytics.Initialize();
        World.Services.Social.Initialize(() => initCompleted++, _ => { });
        World.Services.Analytics.Progression(ProgressionStatus.Start, "3");
        World.Services.Social.LogAppEvent("Level_Started", 3f);
        World.Services.Analytics.Progression(ProgressionStatus.Complete, "3");
        World.Services.Analytics.Design("Level", 1f);
        World.Services.Social.LogAppEvent("Level_Complete", 3f);
        World.Services.Analytics.Progression(ProgressionStatus.Fail, "12");
        // JSON has no number for NaN, so the value must be written as text for the line to parse
        // at all.
        World.Services.Analytics.Design("Odd", float.NaN);

        Assert.Equal(1, initCompleted);
        Assert.True(World.Services.Analytics.IsInitialized);
        Assert.True(World.Services.Social.IsInitialized);
        var events = Events(dir);
        // Leaves out the time, which differs on every run, and keeps the properties in written
        // order, so their order is checked too.
        string Describe(JsonElement e) => string.Join(" ", e.EnumerateObject().Where(p => p.Name != "time").Select(p => $"{p.Name}={p.Value}"));
        Assert.Equal(
        [
            "service=analytics event=initialize",
            "service=analytics event=initialize",
            "service=social event=initialize",
            "service=analytics event=progression status=Start level=3",
            "service=social event=appEvent name=Level_Started valueToSum=3",
            "service=analytics event=progression status=Complete level=3",
            "service=analytics event=design name=Level value=1",
            "service=social event=appEvent name=Level_Complete valueToSum=3",
            "service=analytics event=progression status=Fail level=12",
            "service=analytics event=design name=Odd value=NaN",
        ], events.Select(Describe));
        // Skips the line the test wrote itself, since only the services' own times are in
        // question.
        foreach (var e in events.Skip(1))
        {
            // RoundtripKind keeps the kind that the trailing Z states; by default Parse would
            // convert to local time and the UTC check would fail.
            var time = DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.EndsWith("Z", e.GetProperty("time").GetString());
        }
        // Index 6 is the design event "Level". Its description reads the same for the number 1 and
        // the text "1", so the kind is checked separately.
        Assert.Equal(JsonValueKind.Number, events[6].GetProperty("value").ValueKind);
    }

    [Fact]
    public void AnalyticsReportsBeforeInitializeAreDroppedWithALogLine()
    {
        using var dir = new TempDataDirectory();
        using var log = Log.CaptureThread();

        World.Services.Analytics.Progression(ProgressionStatus.Start, "1");
        World.Services.Analytics.Design("Level", 1f);

        // A dropped event must not even create the file; the log lines are its only trace.
        Assert.False(File.Exists(dir.File("events.jsonl")));
        Assert.Equal(["Analytics: progression event before Initialize was dropped.", "Analytics: design event before Initialize was dropped."], log.All);
    }

    [Fact]
    public void SocialAppEventsBeforeInitializeFail()
    {
        using var dir = new TempDataDirectory();
        Assert.False(World.Services.Social.IsInitialized);
        // Unlike analytics, which drops an early event and goes on, the social service throws.
        Assert.Throws<InvalidOperationException>(() => World.Services.Social.LogAppEvent("Level_Started", 1f));
        Assert.False(File.Exists(dir.File("events.jsonl")));
    }

    [Fact]
    public void ANewWorldStartsWithBothServicesUninitialisedAndLoggedOut()
    {
        using var dir = new TempDataDirectory();
        var first = World.Services;
        first.Analytics.Initialize();
        first.Social.Initialize();
        first.Social.AccessToken = "token";

        var next = World.Start(new WorldOptions { DataDirectory = dir.Path });

        Assert.False(next.Analytics.IsInitialized);
        Assert.False(next.Social.IsInitialized);
        Assert.False(next.Social.IsLoggedIn);
        Assert.Null(next.Social.AccessToken);
        Assert.Throws<InvalidOperationException>(() => next.Social.LogAppEvent("Level_Failed", 2f));
        // The old services keep their state, so starting a world makes new ones instead of
        // resetting those in use.
        Assert.True(first.Analytics.IsInitialized && first.Social.IsLoggedIn);
    }

    [Fact]
    public void TheAccessTokenNeverReachesTheEventsFileOrTheLog()
    {
        using var dir = new TempDataDirectory();
        using var log = Log.CaptureThread();
        const string token = "EAAG-secret-token-7f3a9c";
        World.Services.Social.AccessToken = token;

        // The token was set before Initialize, so the completion callback already finds the user
        // logged in.
        World.Services.Social.Initialize(() => Assert.True(World.Services.Social.IsLoggedIn));
        World.Services.Social.LogAppEvent("Level_Started", 1f);
        // Sent before analytics is initialised on purpose of the check below: the dropped event
        // puts a line in the log, so there is something to search for the token.
        World.Services.Analytics.Progression(ProgressionStatus.Start, "1");
        World.Services.Analytics.Initialize();
        World.Services.Analytics.Design("Level", 1f);

        // Reads every file directly in the data folder, so the token would also be found outside
        // events.jsonl.
        var written = string.Join("\n", Directory.GetFiles(dir.Path).Select(File.ReadAllText));
        // Shows that events were really written; without it, the search for the token could pass
        // on empty text.
        Assert.Contains("Level_Started", written);
        Assert.DoesNotContain(token, written);
        Assert.DoesNotContain(log.All, line => line.Contains(token));
    }

    [Fact]
    public void VibrationRequestsAreCountedAndRaised()
    {
        using var dir = new TempDataDirectory();
        var raised = 0;
        void OnVibrated() => raised++;
        // Kept because World.Start below changes what World.Services returns, and the handler must
        // be removed from the device it was added to.
        var first = World.Services.Device;
        first.Vibrated += OnVibrated;
        try
        {
            World.Services.Device.Vibrate();
            World.Services.Device.Vibrate();
            Assert.Equal(2, World.Services.Device.VibrationCount);
            Assert.Equal(2, raised);

            // Another world's device counts its own.
            Assert.Equal(0, World.Start(new WorldOptions { DataDirectory = dir.Path }).Device.VibrationCount);
        }
        finally
        {
            first.Vibrated -= OnVibrated;
        }
    }

    [Theory]
    [InlineData(Device.NeverSleep, true)]
    [InlineData(Device.SystemSleep, true)]
    [InlineData(30, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void TheSleepTimeOutTakesSecondsOrASetting(int value, bool accepted)
    {
        using var dir = new TempDataDirectory();
        Assert.Equal(Device.SystemSleep, World.Services.Device.SleepTimeout);
        if (accepted)
        {
            World.Services.Device.SleepTimeout = value;
            Assert.Equal(value, World.Services.Device.SleepTimeout);
        }
        else
        {
            // A refused value must leave the earlier setting in place, so the test reads it again
            // after the exception.
            Assert.Throws<ArgumentOutOfRangeException>(() => World.Services.Device.SleepTimeout = value);
            Assert.Equal(Device.SystemSleep, World.Services.Device.SleepTimeout);
        }
    }
}
