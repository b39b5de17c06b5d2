using Cleave.Platform;

namespace Cleave.Game;

/// <summary>Starts the social service once per run and reports the app's activation.</summary>
internal class SocialStartup : Component
{
    protected override void Awake()
    {
        var social = Services.Social;
        if (!social.IsInitialized) social.Init();
        social.ActivateApp();
    }
}
