using System.Numerics;

namespace Zandova.Desktop.Platform;

/// <summary>
/// What the providers' screens ask of the game they are drawn over, given by the composition root: whether
/// the machine is clear (nothing covers its spin button), the button sound, and where the game puts its
/// popups and the top of its safe area, so the platform's cards sit where the game's would.
/// </summary>
public sealed record GameHooks(Func<bool> IsMachineClear, Action PlayButtonSound, Func<Vector2> PopupCentre, Func<Vector2> SafeTop);
