using Dunerush.Platform;

namespace Dunerush.Tests.Reliability;

/// <summary>What a new launch begins afresh for the whole process: the diagnostics write again and failing files are reported again.</summary>
public static class NewRun
{
    public static void Begin()
    {
        World.Services.Log.Diagnostics.Resume();
        World.Services.Storage.ForgetFailures();
    }
}
