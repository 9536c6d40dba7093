using System.Text.Json;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Platform.Services;

public sealed class ServicesTests
{
    private static List<JsonElement> Events(TempDataDirectory dir) =>
        File.ReadAllLines(dir.File("events.jsonl")).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    [Fact]
    public void ReportsAreAppendedAsOneJsonObjectALine()
    {
        using var dir = new TempDataDirectory();
        File.WriteAllText(dir.File("events.jsonl"), "{\"time\":\"2020-01-01T00:00:00.0000000Z\",\"service\":\"analytics\",\"event\":\"initialize\"}\n");
        var initCompleted = 0;

        Analytics.Initialize();
        Social.Initialize(() => initCompleted++, _ => { });
        Analytics.Progression(ProgressionStatus.Start, "3");
        Social.LogAppEvent("Level_Started", 3f);
        Analytics.Progression(ProgressionStatus.Complete, "3");
        Analytics.Design("Level", 1f);
        Social.LogAppEvent("Level_Complete", 3f);
        Analytics.Progression(ProgressionStatus.Fail, "12");
        Analytics.Design("Odd", float.NaN);

        Assert.Equal(1, initCompleted);
        Assert.True(Analytics.IsInitialized);
        Assert.True(Social.IsInitialized);
        var events = Events(dir);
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
        foreach (var e in events.Skip(1))
        {
            var time = DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.EndsWith("Z", e.GetProperty("time").GetString());
        }
        Assert.Equal(JsonValueKind.Number, events[6].GetProperty("value").ValueKind);
    }

    [Fact]
    public void AnalyticsReportsBeforeInitializeAreDroppedWithALogLine()
    {
        using var dir = new TempDataDirectory();
        using var log = Log.Capture();

        Analytics.Progression(ProgressionStatus.Start, "1");
        Analytics.Design("Level", 1f);

        Assert.False(File.Exists(dir.File("events.jsonl")));
        Assert.Equal(["Analytics: progression event before Initialize was dropped.", "Analytics: design event before Initialize was dropped."], log.All);
    }

    [Fact]
    public void SocialAppEventsBeforeInitializeFail()
    {
        using var dir = new TempDataDirectory();
        Assert.False(Social.IsInitialized);
        Assert.Throws<InvalidOperationException>(() => Social.LogAppEvent("Level_Started", 1f));
        Assert.False(File.Exists(dir.File("events.jsonl")));
    }

    [Fact]
    public void ResetReturnsBothServicesToUninitialisedAndLoggedOut()
    {
        using var dir = new TempDataDirectory();
        Analytics.Initialize();
        Social.Initialize();
        Social.AccessToken = "token";

        Analytics.Reset();
        Social.Reset();

        Assert.False(Analytics.IsInitialized);
        Assert.False(Social.IsInitialized);
        Assert.False(Social.IsLoggedIn);
        Assert.Null(Social.AccessToken);
        Assert.Throws<InvalidOperationException>(() => Social.LogAppEvent("Level_Failed", 2f));
    }

    [Fact]
    public void TheAccessTokenNeverReachesTheEventsFileOrTheLog()
    {
        using var dir = new TempDataDirectory();
        using var log = Log.Capture();
        const string token = "EAAG-secret-token-7f3a9c";
        Social.AccessToken = token;

        Social.Initialize(() => Assert.True(Social.IsLoggedIn));
        Social.LogAppEvent("Level_Started", 1f);
        Analytics.Progression(ProgressionStatus.Start, "1");
        Analytics.Initialize();
        Analytics.Design("Level", 1f);

        var written = string.Join("\n", Directory.GetFiles(dir.Path).Select(File.ReadAllText));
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
        Device.Vibrated += OnVibrated;
        try
        {
            Device.Vibrate();
            Device.Vibrate();
            Assert.Equal(2, Device.VibrationCount);
            Assert.Equal(2, raised);

            Device.Reset();
            Device.Vibrate();
            Assert.Equal(1, Device.VibrationCount);
            Assert.Equal(3, raised);
        }
        finally
        {
            Device.Vibrated -= OnVibrated;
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
        Assert.Equal(Device.SystemSleep, Device.SleepTimeout);
        if (accepted)
        {
            Device.SleepTimeout = value;
            Assert.Equal(value, Device.SleepTimeout);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => Device.SleepTimeout = value);
            Assert.Equal(Device.SystemSleep, Device.SleepTimeout);
        }
    }
}
