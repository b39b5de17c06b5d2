using Cleave.Platform.Audio;
using Cleave.Platform.Core;

namespace Cleave.Game.Cameras;

/// <summary>Keeps the physics step in line with the time scale and publishes the step factor the camera's rates use.</summary>
internal class TimeMaster : Component
{
    public float initialFixedTime;
    public AudioMixer? masterMixer;
    public bool destroyOnLoad;

    public static float fixedTimeFactor;
    public static float inverseFixedTimeFactor;

    protected override void Awake()
    {
        initialFixedTime = Time.fixedDeltaTime;
        if (!destroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        masterMixer?.SetFloat("MasterPitch", Time.timeScale);
    }

    protected override void FixedUpdate()
    {
        Time.fixedDeltaTime = Time.timeScale * initialFixedTime;
        fixedTimeFactor = 0.01f / initialFixedTime;
        inverseFixedTimeFactor = 1f / fixedTimeFactor;
    }
}
