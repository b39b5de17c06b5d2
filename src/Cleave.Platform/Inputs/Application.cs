using Cleave.Platform.Core;

namespace Cleave.Platform.Inputs;

/// <summary>The running application: a back end ends its loop when the game asks to quit.</summary>
public static class Application
{
    public static void Quit()
    {
        if (Engine.HasCurrent) Engine.Current.Input.RequestQuit();
    }

    public static bool isQuitRequested => Engine.HasCurrent && Engine.Current.Input.quitRequested;
}
