namespace Saltlight.Desktop.Tests;

/// <summary>A test that needs a window: skipped, with the reason, where no screen can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.WhyNotRunnable() is { } why)
        {
            Skip = why;
        }
    }
}
