namespace Zandova.Tests.Desktop;

/// <summary>A test of the real window: it needs its own X server (Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (XSession.Which("Xvfb") is null)
            Skip = "Needs Xvfb for a display of the test's own (bash .ci/run installs it).";
    }
}

/// <summary>A table of cases of the real window, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (XSession.Which("Xvfb") is null)
            Skip = "Needs Xvfb for a display of the test's own (bash .ci/run installs it).";
    }
}

/// <summary>A test that drives the window by hand: it needs its own X server (Xvfb) and xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (XSession.Which("Xvfb") is null || XSession.Which("xdotool") is null)
            Skip = "Needs Xvfb and xdotool to click in the window (bash .ci/run installs both).";
    }
}

/// <summary>A test that minimises and restores the real window: needs Xvfb, xdotool and a window manager (openbox).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (XSession.Which("Xvfb") is null || XSession.Which("xdotool") is null || XSession.Which("openbox") is null)
            Skip = "Needs Xvfb, xdotool and openbox to minimise the window (bash .ci/run installs them).";
    }
}
