using Zandova.Engine;

namespace Zandova.Scripts;

// Placeholder until its behaviour lands.
public class Item : Component
{
}
