namespace Zandova.Engine;

/// <summary>
/// The one ambient context through which class-level game code (the element factory, the secure store)
/// reaches the running host. Kept per async flow so parallel tests never see each other's host.
/// </summary>
public static class EngineContext
{
    private static readonly AsyncLocal<Host?> _current = new();

    public static Host? Current => _current.Value;

    public static Host Host =>
        _current.Value ?? throw new InvalidOperationException("No host is running on this flow.");

    internal static Host? Push(Host host)
    {
        var previous = _current.Value;
        _current.Value = host;
        return previous;
    }

    internal static void Pop(Host host, Host? previous)
    {
        if (_current.Value == host) _current.Value = previous;
    }
}
