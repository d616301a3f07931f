namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>A test that needs Xvfb; reported as skipped, with the reason, where it is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbServer.Executable == null) Skip = "Xvfb is not installed (bash .ci/run installs it)";
    }
}
