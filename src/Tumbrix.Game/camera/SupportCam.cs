using Tumbrix;

/// <summary>Marks the second camera that a ball variant switches on for a close-up of the goal.</summary>
public class SupportCam : Behaviour
{
    public static SupportCam? instance;

    static SupportCam() => GameProcess.OnForget(static () => instance = null);

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }
}
