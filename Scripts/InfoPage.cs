using Zandova.Engine;

namespace Zandova.Scripts;

/// <summary>
/// One page of the info screen: its tab's caption, the title shown above it, where it sorts among the
/// pages (lower first), and what builds it on the popup when the screen opens.
/// </summary>
public sealed record InfoPage(string Name, string Tab, string Title, int Order, Func<Element, Element> Build);
