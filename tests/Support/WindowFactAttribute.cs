namespace Dunerush.Tests.Support;

/// <summary>
/// A test that needs a display: the session's own (DISPLAY), or one it makes with <see cref="Maker"/>,
/// and any other <see cref="Tools"/> it runs. On a machine without them it is skipped, and the
/// runner reports it as skipped with the reason, what is missing and how to install it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>The program that makes a display when the session has none: "Xvfb", or "xvfb-run".</summary>
    public string Maker { get; set; } = "Xvfb";

    /// <summary>The test always makes its own display with <see cref="Maker"/>, even in a session that has one.</summary>
    public bool OwnDisplay { get; set; }

    /// <summary>Further programs the test runs, such as "xdotool".</summary>
    public string[] Tools { get; set; } = [];

    public override string? Skip
    {
        get => base.Skip ?? WhyNot(Maker, OwnDisplay, Tools);
        set => base.Skip = value;
    }

    /// <summary>Null when the display and the tools are there; else what is missing.</summary>
    public static string? WhyNot(string maker, bool ownDisplay, string[] tools)
    {
        var hasDisplay = !ownDisplay && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var missing = (hasDisplay ? tools : tools.Prepend(maker)).Where(tool => OnPath(tool) is null).ToList();
        if (missing.Count == 0) return null;
        var packages = string.Join(' ', missing.Select(tool => tool is "Xvfb" or "xvfb-run" ? "xvfb" : tool).Distinct());
        var what = string.Join(" and ", missing);
        return hasDisplay || ownDisplay || !missing.Contains(maker)
            ? $"needs {what} on the PATH (apt-get install {packages})"
            : $"no display, and no {what} on the PATH to make one (apt-get install {packages})";
    }

    /// <summary>The full path of a program on the PATH, or null.</summary>
    public static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
}
