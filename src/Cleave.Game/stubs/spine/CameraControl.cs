using Cleave.Platform;

namespace Cleave.Game;

// Stand-in until the camera controller lands.
public class CameraControl : Component
{
    public static CameraControl? current;
}
