namespace Zandova.Engine;

/// <summary>
/// Behaviour attached to an <see cref="Element"/>. Hooks, in the order the host calls them:
/// <see cref="Awake"/> inside AddComponent; <see cref="Start"/> before the component's first step;
/// then every frame the fixed steps (<see cref="FixedUpdate"/>) and one <see cref="Update"/>.
/// </summary>
public abstract class Component
{
    private Element? _element;

    public Element Element => _element ?? throw new InvalidOperationException("Component is not attached.");
    public Host Host => Element.Host;
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed => _element is null || _element.IsDestroyed;
    internal bool Started { get; set; }

    internal void Attach(Element element)
    {
        _element = element;
        var hooks = HooksOf(GetType());
        HasUpdate = hooks.Update;
        HasFixedUpdate = hooks.Fixed;
    }

    // Whether the concrete type overrides the per-frame and fixed-step hooks: the walks skip the rest.
    internal bool HasUpdate { get; private set; }
    internal bool HasFixedUpdate { get; private set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Fixed)> HOOKS = new();

    private static (bool Update, bool Fixed) HooksOf(Type type) => HOOKS.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) =>
            t.GetMethods(flags).Any(m => m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) &&
                                         m.DeclaringType != typeof(Component));
        return (Overrides(nameof(Update)), Overrides(nameof(FixedUpdate)));
    });

    /// <summary>Creation hook, called inside AddComponent.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called once before the first fixed step or frame update of this component.</summary>
    protected internal virtual void Start() { }
    /// <summary>Per-frame update, after the frame's fixed steps.</summary>
    protected internal virtual void Update(in FrameTime time) { }
    /// <summary>Fixed-step update; <paramref name="dt"/> is the host's fixed step in seconds.</summary>
    protected internal virtual void FixedUpdate(float dt) { }
    /// <summary>The app goes to the background (<paramref name="paused"/> true) or returns to the foreground.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called once when the element is destroyed; no hook runs after it.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs inside this call.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> sequence) => Host.Sequences.Start(this, sequence);
}
