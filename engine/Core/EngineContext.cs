namespace Zandova.Engine;

/// <summary>
/// The one ambient context through which class-level game code (the element factory, the secure store)
/// reaches the running host. Kept per async flow so parallel tests never see each other's host.
/// </summary>
public static class EngineContext
{
    private static readonly AsyncLocal<Host?> CURRENT = new();

    public static Host? Current => CURRENT.Value;

    public static Host Host =>
        CURRENT.Value ?? throw new InvalidOperationException("No host is running on this flow.");

    internal static Host? Push(Host host)
    {
        var previous = CURRENT.Value;
        CURRENT.Value = host;
        return previous;
    }

    internal static void Pop(Host host, Host? previous)
    {
        if (CURRENT.Value == host) CURRENT.Value = previous;
    }
}
