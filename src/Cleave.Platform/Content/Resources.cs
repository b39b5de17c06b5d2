/*
 * Forwards static resource calls to the resource store of whichever engine is current, so nothing
 * is cached here and each call throws InvalidOperationException when no engine has been booted.
 */
using Cleave.Platform.Core;

namespace Cleave.Platform.Content;

/// <summary>Static view of the running engine's resources.</summary>
public static class Resources
{
    public static T Load<T>(string path) where T : class => Engine.Current.Resources.Load<T>(path);
    public static GameObject Load(string path) => Engine.Current.Resources.Load<GameObject>(path);
    public static T? TryLoad<T>(string path) where T : class => Engine.Current.Resources.TryLoad<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => Engine.Current.Resources.LoadAll<T>(folder);
}
