using Xunit.Abstractions;

namespace Zandova.Tests.Support;

/// <summary>Test output for a helper whose lines nobody reads.</summary>
public sealed class NullOutput : ITestOutputHelper
{
    public static readonly NullOutput INSTANCE = new();
    public void WriteLine(string message) { }
    public void WriteLine(string format, params object[] args) { }
}
