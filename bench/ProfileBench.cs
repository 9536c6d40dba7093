using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// One coin award as a race pays it: the event to a listening coin display (which also stores the
/// balance in the preferences), the document update, the encipher and the atomic file write.
/// </summary>
public sealed class ProfileCoinAwardBench : IBenchmark
{
    private HeadlessHost? host;
    private int shown;

    public string Name => "Profile: one coin award";

    public void Setup()
    {
        host = new HeadlessHost();
        host.RegisterScene(0, () => SceneObject.Create("Profile").Add<UserProfile>());
        host.LoadScene(0);
        host.Step(1);
        UserProfile.OnCoinsUpdated += balance => shown = balance;
    }

    public void Run() => UserProfile.AddCoins(75);

    public void Cleanup()
    {
        if (shown != UserProfile.CoinBalance) throw new InvalidOperationException("The coin display missed an award.");
        host?.Dispose();
    }
}
