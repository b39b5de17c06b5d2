/*
 * Looks each service up in the current engine's registry on every access, so a replaced service is
 * seen at once.
 */
using Cleave.Platform.Core;

namespace Cleave.Platform.HostServices;

/// <summary>Static view of the running engine's services.</summary>
public static class Services
{
    public static IHaptics Haptics => Engine.Current.Services.Get<IHaptics>();
    public static IAnalytics Analytics => Engine.Current.Services.Get<IAnalytics>();
    public static ISocialService Social => Engine.Current.Services.Get<ISocialService>();
}
