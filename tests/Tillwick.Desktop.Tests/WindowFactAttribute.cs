// Window tests need an X display: the one in DISPLAY, or Xvfb to start one. Without either they report themselves
// skipped with the one line that installs it, instead of failing.
namespace Tillwick.Desktop.Tests;

public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (VirtualDisplay.SkipReason is { } reason) Skip = reason; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (VirtualDisplay.SkipReason is { } reason) Skip = reason; }
}
