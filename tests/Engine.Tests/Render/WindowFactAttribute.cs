namespace Engine.Tests.Render;

/// <summary>A fact that needs an X display (run the tests under xvfb-run); skipped with a reason otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: run under Xvfb (xvfb-run -a dotnet test) to open the window";
        }
    }
}

/// <summary>A theory that needs an X display, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set: run under Xvfb (xvfb-run -a dotnet test) to open the window";
        }
    }
}
