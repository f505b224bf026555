/*
 * Adds showing and discarding to the shared full-screen ad contract.
 */
namespace Zandova.Platform;

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
    void Destroy();
}
