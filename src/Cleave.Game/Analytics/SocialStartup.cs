using Cleave.Platform.Core;
using Cleave.Platform.HostServices;

namespace Cleave.Game.Analytics;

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
